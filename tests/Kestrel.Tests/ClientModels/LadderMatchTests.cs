/*
 * Checks how the ladder model takes score pushes, leaderboard replies and a repeated profile load.
 * Each test logs in as a guest first, so that the model holds the score from the profile. Server
 * frames then reach it through the session's dispatch, and the tests read its properties and rank
 * text.
 */
using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>The score push and the leaderboard over the wire, across a profile load.</summary>
[Collection(EngineCollection.Name)]
public sealed class LadderMatchTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly GameServerSession _game = new();

    public void Dispose()
    {
        _game.Dispose();
        _engine.Dispose();
    }

    private LadderMatch Ladder => _game.Session.LadderMatch;

    [Fact]
    public void Score_pushes_keep_the_previous_score()
    {
        _game.LoginGuest(SampleProfile.Reply());
        Assert.Null(Ladder.OldScore);

        _game.Push(OpCode.UpdateLadderScore, new UserLadderScoreMessage { SegmentId = 5 });
        // The scores move along by one with each push: the first makes 5 the current score, the
        // second makes 6 current and 5 the old one.
        _game.Push(OpCode.UpdateLadderScore, new UserLadderScoreMessage { SegmentId = 6 });

        Assert.Equal(5, Ladder.OldScore!.SegmentId);
        Assert.Equal(6, Ladder.MyScore!.SegmentId);
    }

    [Fact]
    public void Leaderboard_reply_is_stored_with_the_newest_record_first_and_a_profile_load_unranks()
    {
        _game.LoginGuest(SampleProfile.Reply());
        // No leaderboard has been loaded yet, so there is no rank to show.
        Assert.Equal("None", Ladder.GetMyRankString());
        _game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => new LadderLeaderboardResponse
        {
            MyRank = 4,
            MaxRank = 100,
            Items = [new LadderLeaderboardItem { Nickname = "top" }],
            Data = new LadderDataMessage { MvpCount = 3 },
            Record = [new LadderRecordMessage { MyScore = 1 }, new LadderRecordMessage { MyScore = 2 }, new LadderRecordMessage { MyScore = 3 }],
        });
        var done = 0;

        Ladder.LoadLeaderboard(() => done++);
        _game.DispatchUntil(() => done == 1, "the leaderboard");

        // The server sends the records as 1, 2, 3 and the model stores them reversed.
        Assert.Equal([3, 2, 1], Ladder.Record!.Select(r => r.MyScore));
        Assert.Equal("top", Ladder.Leaderboard![0].Nickname);
        Assert.Equal(3, Ladder.Data!.MvpCount);
        // MyRank counts from zero, so 4 is shown as 5.
        Assert.Equal("5", Ladder.GetMyRankString());

        var leaderboard = Ladder.Leaderboard!;
        // The second login empties the existing leaderboard list instead of replacing it, so a
        // holder of the list sees it become empty. MyRank falls to -1 while MaxRank stays 100,
        // hence "100+". The records are kept.
        _game.LoginGuest(SampleProfile.Reply());

        Assert.Same(leaderboard, Ladder.Leaderboard);
        Assert.Empty(leaderboard);
        Assert.Equal(-1, Ladder.MyRank);
        Assert.Equal("100+", Ladder.GetMyRankString());
        Assert.Equal(3, Ladder.Record!.Count);
    }
}
