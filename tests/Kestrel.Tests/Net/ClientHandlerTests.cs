using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Net;

/// <summary>Requests, one-shot answers, push handlers per target, and failures inside handlers.</summary>
public sealed class ClientHandlerTests : IDisposable
{
    private readonly ScriptedPeer _peer = new();
    private readonly Client _client = new(nodelay: false);
    private readonly PeerConnection _server;
    private readonly MemoryLogSink _log = new();

    public ClientHandlerTests()
    {
        Log.AddSink(_log);
        Assert.True(_client.Connect(_peer.Config));
        _server = _peer.Accept();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _client.Dispose();
        _peer.Dispose();
    }

    // Sends the frames, then waits until the client has read all of them.
    private void Push(params Action<PeerConnection>[] sends)
    {
        long target = _client.BytesReceived - _server.BytesSent;
        foreach (var send in sends)
            send(_server);
        target += _server.BytesSent;
        Wait.Until(() => _client.BytesReceived == target, "the pushed frames at the client");
    }

    [Fact]
    public void Request_is_answered_once_under_its_own_code()
    {
        _peer.Reply<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            request => new CheckVersionResponse { OK = request.Version == "1.2", UpgradeUrl = "u" });
        var answers = new List<CheckVersionResponse>();

        _client.RequestMessage<CheckVersionRequest, CheckVersionResponse>(OpCode.CheckVersion,
            new CheckVersionRequest { Tunnel = Tunnel.PC, Version = "1.2" }, answers.Add);
        Wait.Dispatching(_client, () => answers.Count > 0, "the version answer");

        Assert.True(answers[0].OK);
        Assert.Equal(Tunnel.PC, _server.Receive<CheckVersionRequest>(OpCode.CheckVersion).Tunnel);

        // The one-shot handler is gone: a second answer reaches nobody.
        Push(s => s.Send(OpCode.CheckVersion, new CheckVersionResponse()));
        _client.DispatchMessage();
        Assert.Single(answers);
    }

    [Fact]
    public void First_answer_serves_every_outstanding_request_of_the_code()
    {
        var answers = new List<(int Request, int MaxDays)>();
        _client.RequestMessage<LoadInboxResponse>(OpCode.LoadInbox, r => answers.Add((1, r.MaxDays)));
        _client.RequestMessage<EmptyMessage, LoadInboxResponse>(OpCode.LoadInbox, null, r => answers.Add((2, r.MaxDays)));

        Push(s => s.Send(OpCode.LoadInbox, new LoadInboxResponse { MaxDays = 30 }),
             s => s.Send(OpCode.LoadInbox, new LoadInboxResponse { MaxDays = 99 }));
        _client.DispatchMessage();

        Assert.Equal([(1, 30), (2, 30)], answers.OrderBy(a => a.Request));
        // Both requests went out as frames without a body.
        Assert.Empty(_server.Receive(OpCode.LoadInbox).Body);
        Assert.Empty(_server.Receive(OpCode.LoadInbox).Body);
    }

    [Fact]
    public void Handlers_are_grouped_by_target()
    {
        var calls = new List<string>();
        object first = new(), second = new(), third = new();
        _client.AddMessageHandler(first, OpCode.UpdateLadderScore, _ => calls.Add("replaced"));
        _client.AddMessageHandler<UserLadderScoreMessage>(first, OpCode.UpdateLadderScore, m => calls.Add($"first {m.Star}"));
        _client.AddMessageHandler<UserLadderScoreMessage>(second, OpCode.UpdateLadderScore, m => calls.Add($"second {m.Star}"));
        _client.AddMessageHandler(third, new Dictionary<OpCode, Client.MessageHandler>
        {
            [OpCode.UpdateLadderScore] = body => calls.Add($"third {MessageCodec.Decode<UserLadderScoreMessage>(body).Star}"),
            [OpCode.MatchReward] = _ => calls.Add("third reward"),
        });
        _client.RemoveMessageHandler(new object()); // unknown target: ignored

        Push(s => s.Send(OpCode.UpdateLadderScore, new UserLadderScoreMessage { Star = 4 }),
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient()));
        _client.DispatchMessage();
        Assert.Equal(["first 4", "second 4", "third 4", "third reward"], calls);

        calls.Clear();
        _client.RemoveMessageHandler(first);
        _client.RemoveMessageHandler(third);
        Push(s => s.Send(OpCode.UpdateLadderScore, new UserLadderScoreMessage { Star = 5 }),
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient()));
        _client.DispatchMessage();
        Assert.Equal(["second 5"], calls);
    }

    [Fact]
    public void Targets_changed_by_a_handler_take_effect_from_the_next_frame()
    {
        var calls = new List<string>();
        object adder = new(), removed = new(), late = new();
        _client.AddMessageHandler(adder, OpCode.UpdatePlayer, _ =>
        {
            calls.Add("adder");
            _client.RemoveMessageHandler(removed);
            _client.AddMessageHandler(late, OpCode.UpdatePlayer, _ => calls.Add("late"));
        });
        _client.AddMessageHandler(removed, OpCode.UpdatePlayer, _ => calls.Add("removed"));

        Push(s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage()),
             s => s.Send(OpCode.UpdatePlayer, new PlayerProfileMessage()));
        _client.DispatchMessage();

        Assert.Equal(["adder", "removed", "adder", "late"], calls);
    }

    [Fact]
    public void Body_that_does_not_decode_is_dropped_and_the_rest_still_runs()
    {
        var typed = new List<int>();
        int raw = 0;
        _client.AddMessageHandler<EndMatchResponseToClient>(this, OpCode.MatchReward, m => typed.Add(m.MvpUserId));
        _client.AddMessageHandler(new object(), OpCode.MatchReward, _ => raw++);
        var answers = new List<int>();
        _client.RequestMessage<LadderLeaderboardResponse>(OpCode.LoadLadderLeaderboard, r => answers.Add(r.MaxRank));

        Push(s => s.SendFrame(OpCode.MatchReward, [0x3A, 0x02, 0x08, 0x06]),      // reward of undefined type 6
             s => s.SendFrame(OpCode.LoadLadderLeaderboard, [0x10]),              // truncated
             s => s.Send(OpCode.MatchReward, new EndMatchResponseToClient { MvpUserId = 8 }),
             s => s.Send(OpCode.LoadLadderLeaderboard, new LadderLeaderboardResponse { MaxRank = 50 }));
        _client.DispatchMessage();

        Assert.Equal([8], typed);
        Assert.Equal(2, raw);
        Assert.Equal([50], answers); // the broken answer was dropped; the request kept waiting
        Assert.True(_log.Contains(LogLevel.Error, "dropped MatchReward frame"));
        Assert.True(_log.Contains(LogLevel.Error, "dropped LoadLadderLeaderboard frame"));
        Assert.True(_client.Connected);
    }

    [Fact]
    public void Failing_handler_loses_nothing_for_the_others()
    {
        var calls = new List<string>();
        _client.AddMessageHandler(new object(), OpCode.UpdateUserProfile, _ => throw new InvalidOperationException("boom"));
        _client.AddMessageHandler<UserProfileMessage>(this, OpCode.UpdateUserProfile, m => calls.Add($"profile {m.UserId}"));
        _client.RequestMessage<UpdateActivePlayerRequest, UpdateActivePlayerResponse>(OpCode.UpdateActivePlayer,
            new UpdateActivePlayerRequest { PlayerId = 3 }, _ => { calls.Add("answer"); throw new InvalidOperationException("bang"); });

        Push(s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 1 }),
             s => s.Send(OpCode.UpdateActivePlayer, new UpdateActivePlayerResponse { Success = true }),
             s => s.Send(OpCode.UpdateActivePlayer, new UpdateActivePlayerResponse { Success = true }),
             s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 2 }));
        _client.DispatchMessage();

        // The failing request callback still counts as answered: called once, not again.
        Assert.Equal(["profile 1", "answer", "profile 2"], calls);
        Assert.True(_log.Contains(LogLevel.Error, "boom"));
        Assert.True(_log.Contains(LogLevel.Error, "bang"));
    }

    [Fact]
    public void Frames_without_a_body_are_the_length_and_the_code()
    {
        _client.WriteMessage(OpCode.MatchReady);
        _client.WriteMessage<MatchLeave>(OpCode.MatchLeave, null);
        _client.WriteMessage(OpCode.MatchRequest, new MatchRequest { UserId = 5, TeamPlayerCount = 3 });

        Assert.Empty(_server.Receive(OpCode.MatchReady).Body);
        Assert.Empty(_server.Receive(OpCode.MatchLeave).Body);
        var request = _server.Receive<MatchRequest>(OpCode.MatchRequest);
        Assert.Equal((5, 3, 0), (request.UserId, request.TeamPlayerCount, request.DummyCount));
        Assert.Equal([OpCode.MatchReady, OpCode.MatchLeave, OpCode.MatchRequest], _server.Frames.Select(f => f.OpCode));
    }

    [Fact]
    public void Oversized_body_fails_the_write_and_sends_nothing()
    {
        // The empty user name (12 00), then tag 4 with three length bytes and 65527 characters: the largest body.
        _client.WriteMessage(OpCode.Login, new LoginRequest { DeviceToken = new string('d', 65527) });
        var error = Assert.Throws<ArgumentException>(() =>
            _client.WriteMessage(OpCode.Login, new LoginRequest { DeviceToken = new string('d', 65528) }));
        Assert.Contains("65534 bytes", error.Message);
        _client.WriteMessage(OpCode.MatchReady);

        Assert.Equal(65527, _server.Receive<LoginRequest>(OpCode.Login).DeviceToken!.Length);
        _server.Receive(OpCode.MatchReady);
        Assert.Equal([OpCode.Login, OpCode.MatchReady], _server.Frames.Select(f => f.OpCode));
        Assert.True(_client.Connected);
    }
}
