using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Net;

/// <summary>Requests, one-shot answers, push handlers per target, and failures inside handlers.</summary>
public sealed class ClientHandlerTests : IDisposable
{
    private readonly ClientSession _session = new();

    public void Dispose() => _session.Dispose();

    private void Push(params Action<PeerConnection>[] sends) => _session.Push(sends);

    [Fact]
    public void Request_is_answered_once_under_its_own_code()
    {
        _session.Peer.Reply<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            request => new CheckVersionResponse { OK = request.Version == "1.2", UpgradeUrl = "u" });
        var answers = new List<CheckVersionResponse>();

        _session.Client.RequestMessage<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            new CheckVersionRequest { Tunnel = Tunnel.PC, Version = "1.2" }, answers.Add);
        Wait.Dispatching(_session.Client, () => answers.Count > 0, "the version answer");

        Assert.True(answers[0].OK);
        Assert.Equal(Tunnel.PC, _session.Server.Receive<CheckVersionRequest>(OpCode.CheckVersion).Tunnel);

        // The one-shot handler is gone: a second answer reaches nobody.
        Push(s => s.Send(OpCode.CheckVersion, new CheckVersionResponse()));
        _session.Client.DispatchMessage();
        Assert.Single(answers);
    }

    [Fact]
    public void First_answer_serves_every_outstanding_request_of_the_code()
    {
        var answers = new List<(int Request, int MaxDays)>();
        _session.Client.RequestMessage<LoadInboxResponse>(OpCode.LoadInbox, r => answers.Add((1, r.MaxDays)));
        _session.Client.RequestMessage<EmptyMessage, LoadInboxResponse>(OpCode.LoadInbox, null, r => answers.Add((2, r.MaxDays)));

        Push(s => s.Send(OpCode.LoadInbox, new LoadInboxResponse { MaxDays = 30 }),
             s => s.Send(OpCode.LoadInbox, new LoadInboxResponse { MaxDays = 99 }));
        _session.Client.DispatchMessage();

        Assert.Equal([(1, 30), (2, 30)], answers.OrderBy(a => a.Request));
        // Both requests went out as frames without a body.
        Assert.Empty(_session.Server.Receive(OpCode.LoadInbox).Body);
        Assert.Empty(_session.Server.Receive(OpCode.LoadInbox).Body);
    }

    [Fact]
    public void Handlers_are_grouped_by_target()
    {
        var calls = new List<string>();
        object first = new(), second = new(), third = new();
        _session.Client.AddMessageHandler(first, OpCode.UpdateLadderScore, _ => calls.Add("replaced"));
        _session.Client.AddMessageHandler<UserLadderScoreMessage>(first, OpCode.UpdateLadderScore, m => calls.Add($"first {m.Star}"));
        _session.Client.AddMessageHandler<UserLadderScoreMessage>(second, OpCode.UpdateLadderScore, m => calls.Add($"second {m.Star}"));
        _session.Client.AddMessageHandler(third, new Dictionary<OpCode, Client.MessageHandler>
        {
            [OpCode.UpdateLadderScore] = body => calls.Add($"third {MessageCodec.Decode<UserLadderScoreMessage>(body).Star}"),
            [OpCode.MatchReward] = _ => calls.Add("third reward"),
        });
        _session.Client.RemoveMessageHandler(new object()); // unknown target: ignored

        Push(s => s.Send(OpCode.UpdateLadderScore, new UserLadderScoreMessage { Star = 4 }),
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient()));
        _session.Client.DispatchMessage();
        Assert.Equal(["first 4", "second 4", "third 4", "third reward"], calls);

        calls.Clear();
        _session.Client.RemoveMessageHandler(first);
        _session.Client.RemoveMessageHandler(third);
        Push(s => s.Send(OpCode.UpdateLadderScore, new UserLadderScoreMessage { Star = 5 }),
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient()));
        _session.Client.DispatchMessage();
        Assert.Equal(["second 5"], calls);
    }

    [Fact]
    public void Targets_changed_by_a_handler_take_effect_from_the_next_frame()
    {
        var calls = new List<string>();
        object adder = new(), removed = new(), late = new();
        _session.Client.AddMessageHandler(adder, OpCode.UpdatePlayer, _ =>
        {
            calls.Add("adder");
            _session.Client.RemoveMessageHandler(removed);
            _session.Client.AddMessageHandler(late, OpCode.UpdatePlayer, _ => calls.Add("late"));
        });
        _session.Client.AddMessageHandler(removed, OpCode.UpdatePlayer, _ => calls.Add("removed"));

        Push(s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage()),
             s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage()));
        _session.Client.DispatchMessage();

        Assert.Equal(["adder", "removed", "adder", "late"], calls);
    }

    [Fact]
    public void Body_that_does_not_decode_is_dropped_and_the_rest_still_runs()
    {
        var typed = new List<int>();
        int raw = 0;
        _session.Client.AddMessageHandler<EndMatchResponseToClient>(this, OpCode.MatchReward, m => typed.Add(m.MvpUserId));
        _session.Client.AddMessageHandler(new object(), OpCode.MatchReward, _ => raw++);
        var answers = new List<int>();
        _session.Client.RequestMessage<LadderLeaderboardResponse>(OpCode.LoadLadderLeaderboard, r => answers.Add(r.MaxRank));

        Push(s => s.SendFrame(OpCode.MatchReward, [0x3A, 0x02, 0x08, 0x06]),      // reward of undefined type 6
             s => s.SendFrame(OpCode.LoadLadderLeaderboard, [0x10]),              // truncated
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient { MvpUserId = 8 }),
             s => s.Send(OpCode.LoadLadderLeaderboard, new LadderLeaderboardResponse { MaxRank = 50 }));
        _session.Client.DispatchMessage();

        Assert.Equal([8], typed);
        Assert.Equal(2, raw);
        Assert.Equal([50], answers); // the broken answer was dropped; the request kept waiting
        Assert.True(_session.Log.Contains(LogLevel.Error, "dropped MatchReward frame"));
        Assert.True(_session.Log.Contains(LogLevel.Error, "dropped LoadLadderLeaderboard frame"));
        Assert.True(_session.Client.Connected);
    }

    [Fact]
    public void Failing_handler_loses_nothing_for_the_others()
    {
        var calls = new List<string>();
        _session.Client.AddMessageHandler(new object(), OpCode.UpdateUserProfile, _ => throw new InvalidOperationException("boom"));
        _session.Client.AddMessageHandler<UserProfileMessage>(this, OpCode.UpdateUserProfile, m => calls.Add($"profile {m.UserId}"));
        _session.Client.RequestMessage<UpdateActivePlayerRequest, UpdateActivePlayerResponse>(OpCode.UpdateActivePlayer,
            new UpdateActivePlayerRequest { PlayerId = 3 }, _ => { calls.Add("answer"); throw new InvalidOperationException("bang"); });

        Push(s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 1 }),
             s => s.Send(OpCode.UpdateActivePlayer, new UpdateActivePlayerResponse { Success = true }),
             s => s.Send(OpCode.UpdateActivePlayer, new UpdateActivePlayerResponse { Success = true }),
             s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 2 }));
        _session.Client.DispatchMessage();

        // The failing request callback still counts as answered: called once, not again.
        Assert.Equal(["profile 1", "answer", "profile 2"], calls);
        Assert.True(_session.Log.Contains(LogLevel.Error, "boom"));
        Assert.True(_session.Log.Contains(LogLevel.Error, "bang"));
    }

    [Fact]
    public void Frames_without_a_body_are_the_length_and_the_code()
    {
        _session.Client.WriteMessage(OpCode.MatchReady);
        _session.Client.WriteMessage<MatchLeave>(OpCode.MatchLeave, null);
        _session.Client.WriteMessage(OpCode.MatchRequest, new MatchRequest { UserId = 5, TeamPlayerCount = 3 });

        Assert.Empty(_session.Server.Receive(OpCode.MatchReady).Body);
        Assert.Empty(_session.Server.Receive(OpCode.MatchLeave).Body);
        var request = _session.Server.Receive<MatchRequest>(OpCode.MatchRequest);
        Assert.Equal((5, 3, 0), (request.UserId, request.TeamPlayerCount, request.DummyCount));
        Assert.Equal([OpCode.MatchReady, OpCode.MatchLeave, OpCode.MatchRequest], _session.Server.Frames.Select(f => f.OpCode));
    }

    [Fact]
    public void Oversized_body_fails_the_write_and_sends_nothing()
    {
        // The empty user name (12 00), then tag 4 with three length bytes and 65527 characters: the largest body.
        _session.Client.WriteMessage(OpCode.Login, new LoginRequest { DeviceToken = new string('d', 65527) });
        var error = Assert.Throws<ArgumentException>(() =>
            _session.Client.WriteMessage(OpCode.Login, new LoginRequest { DeviceToken = new string('d', 65528) }));
        Assert.Contains("65534 bytes", error.Message);
        _session.Client.WriteMessage(OpCode.MatchReady);

        Assert.Equal(65527, _session.Server.Receive<LoginRequest>(OpCode.Login).DeviceToken!.Length);
        _session.Server.Receive(OpCode.MatchReady);
        Assert.Equal([OpCode.Login, OpCode.MatchReady], _session.Server.Frames.Select(f => f.OpCode));
        Assert.True(_session.Client.Connected);
    }
}
