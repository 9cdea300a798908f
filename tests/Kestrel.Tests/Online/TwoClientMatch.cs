using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// Two whole clients, "client A" (user 501) and "client B" (user 502), each in a load context of its own, and the
/// scripted match server of a two-seat room that starts them on a short match. Everything is driven from the test
/// thread in a fixed order, so a run is the same every time and a failure repeats.
/// </summary>
internal sealed class TwoClientMatch : IDisposable
{
    public const float FrameSeconds = 1f / MatchServerPeer.FramesPerSecond;

    // Nobody is sure to score, so both clients credit team 0 the same goals on the same confirmed frames and the
    // match ends with a winner.
    public const string Goals = "200:300";

    private readonly bool _sceneContent;
    private readonly bool _acceptGameServer;
    private readonly List<PeerConnection> _gameServer = [];

    /// <param name="sceneContent">Each client builds the whole match screen.</param>
    /// <param name="acceptGameServer">Keeps the game server's side of each client's connection, to send it more.</param>
    public TwoClientMatch(bool sceneContent = false, bool acceptGameServer = false)
    {
        _sceneContent = sceneContent;
        _acceptGameServer = acceptGameServer;
        Peer = new MatchServerPeer(roomSize: 2) { Start = ShortStart() };
        Clients = [new("client A"), new("client B")];
    }

    /// <summary>The start of a short match: 12 s of play, 4 s of overtime.</summary>
    public static MatchStart ShortStart() => new()
    {
        fps = MatchServerPeer.FramesPerSecond,
        court = 1,
        setting = new MatchSetting { PlayerSpeed = 240, DribbleSpeed = 220, GameTime = 12, Overtime = 4, AttackTime = 8 },
    };

    public MatchServerPeer Peer { get; }

    /// <summary>The clients by seat.</summary>
    public IsolatedClient[] Clients { get; }

    /// <summary>The game server's side of each client's connection, by seat; empty unless accepted.</summary>
    public IReadOnlyList<PeerConnection> GameServer => _gameServer;

    /// <summary>Both clients through the lobby into the match; returns once the server has started it and each client holds the start.</summary>
    public void Begin()
    {
        int[] users = [501, 502];
        for (int i = 0; i < Clients.Length; i++)
        {
            Clients[i].Start(Peer.GameServer.Host, Peer.GameServer.Port, users[i], inputSeed: 11 * (i + 1), Goals, _sceneContent);
            if (_acceptGameServer)
                _gameServer.Add(Peer.GameServer.Accept());
            int seats = i + 1;
            var client = Clients[i];
            Wait.Until(() =>
            {
                client.Tick(0f);
                return Peer.Seats.Count == seats;
            }, "the seat of " + client.Name);
        }
        Wait.Until(() =>
        {
            foreach (var client in Clients)
                client.Tick(FrameSeconds);
            return Peer.Started;
        }, "both clients ready");
        for (int i = 0; i < Clients.Length; i++)
            AwaitFrames(i, "MatchStart at ");
    }

    /// <summary>
    /// One engine frame of the seat's client once it holds every byte sent to it, then until the server holds the
    /// input it sent (none is awaited from a seat that left).
    /// </summary>
    public void Deliver(int seat)
    {
        var s = Peer.Seats[seat];
        var client = Clients[seat];
        AwaitFrames(seat, "the frames at ");
        client.Tick(FrameSeconds);
        if (s.Left)
            return;
        int sent = client.InputsSent;
        OnlineSupport.Spin(() => s.Left || s.InputsReceived >= sent, "the input of " + client.Name);
    }

    /// <summary>Fails on any error either client logged, but for lines with one of <paramref name="allowed"/> from the client named <paramref name="allowedFor"/>.</summary>
    public void AssertNoErrors(string? allowedFor = null, params string[] allowed)
    {
        foreach (var client in Clients)
        {
            var errors = client.Problems().Split('\n')
                .Where(l => l.StartsWith("Error", StringComparison.Ordinal))
                .Where(l => client.Name != allowedFor || !allowed.Any(a => l.Contains(a, StringComparison.Ordinal)))
                .ToArray();
            Assert.True(errors.Length == 0, client.Name + " logged:\n" + string.Join("\n", errors));
        }
    }

    public void Dispose()
    {
        foreach (var client in Clients)
            client.Dispose();
        Peer.Dispose();
    }

    // Until the client has read everything the server sent it (nothing more arrives for a seat that left or dropped).
    private void AwaitFrames(int seat, string what)
    {
        var s = Peer.Seats[seat];
        var client = Clients[seat];
        OnlineSupport.Spin(() => s.Left || s.Dropped || client.BytesReceived >= s.Connection.BytesSent, what + client.Name);
    }
}
