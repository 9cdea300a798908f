using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// Online matches one after another in one process, as a user plays them: a match that ended, whether its scene was
/// left or its test ended, takes itself off the process-wide match-server connection, so the next match's frames
/// reach the next match alone.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ConsecutiveMatchTests : IDisposable
{
    private OnlineMatchSession? _session;

    public void Dispose() => _session?.Dispose();

    private OnlineMatchSession Session() => _session = new OnlineMatchSession(peer => peer.Start = new MatchStart
    {
        fps = 40,
        court = 1,
        setting = new MatchSetting { GameTime = 2, Overtime = 1, AttackTime = 18 },
    });

    // Plays the match on the server's frames until it is over (one side leads, so no overtime comes), then a second
    // of frames more: a server goes on sending for a while after the end.
    private static void PlayToTheEndAndBeyond(OnlineMatchSession s)
    {
        s.RunUntilStarted();
        while (s.Match.State != Match.MatchState.MS_RUNNING)
            s.Step(Consts.SECONDS_PER_FRAME);
        s.Match.Teams[0].Score = 2;
        for (int guard = 0; s.Match.State != Match.MatchState.MS_GAMEOVER; guard++)
        {
            Assert.True(guard < 400, "the match did not end");
            s.Step(Consts.SECONDS_PER_FRAME);
        }
        for (int i = 0; i < 40; i++)
            s.Step(Consts.SECONDS_PER_FRAME);
    }

    private static string[] LockStepLines(OnlineMatchSession s) =>
        [.. s.Harness.Engine.Log.Entries.Select(e => e.Text).Where(t => t.Contains("lock-step frame", StringComparison.Ordinal))];

    [Fact]
    public void A_second_match_hears_none_of_the_first_matchs_frames_nor_the_first_any_of_its()
    {
        OnlineMatchSession first = Session();
        PlayToTheEndAndBeyond(first);
        Match firstMatch = first.Match;
        int firstBuffered = firstMatch.LockSteps.Count;
        first.Dispose();
        _session = null;

        OnlineMatchSession second = Session();
        PlayToTheEndAndBeyond(second);

        // Each frame came once, to the match it was sent to: no refusal, and the first match's buffer is as it ended.
        Assert.Empty(LockStepLines(second));
        Assert.Equal(firstBuffered, firstMatch.LockSteps.Count);
        Assert.Equal(Match.MatchState.MS_GAMEOVER, second.Match.State);
    }

    [Fact]
    public void A_match_whose_scene_was_left_takes_no_more_frames_from_the_match_server()
    {
        OnlineMatchSession s = Session();
        PlayToTheEndAndBeyond(s);
        Match match = s.Match;
        int buffered = match.LockSteps.Count;
        Assert.True(buffered > 0, "the frames after the end should wait in the buffer");

        // The way back loads the menu scene in its place; the connection stays up and the server's frames still come.
        SceneManager.RegisterScene("AfterTheMatch", _ => { });
        SceneManager.LoadScene("AfterTheMatch");
        for (int i = 0; i < 40; i++)
            s.Step(Consts.SECONDS_PER_FRAME);

        Assert.True(Kestrel.Net.Client.MatchInstance.Connected);
        Assert.Equal(buffered, match.LockSteps.Count);
        Assert.Empty(LockStepLines(s));
    }
}
