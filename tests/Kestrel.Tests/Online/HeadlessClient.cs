using Kestrel.ClientModels;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Online;

/// <summary>
/// What every whole client of a load context does about its engine and the lobby: a headless engine keeping its data
/// in a folder of its own and its log in a sink, signed in to the game server, asking the lobby for a match; and at
/// the end, its connections closed for good.
/// </summary>
internal static class HeadlessClient
{
    /// <summary>A fresh headless engine with its data in <paramref name="dataPath"/>, logging into <paramref name="log"/>.</summary>
    public static void Boot(string dataPath, MemoryLogSink log)
    {
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        Application.persistentDataPath = dataPath;
        Log.AddSink(log);
    }

    /// <summary>
    /// Connects to the game server as <paramref name="userId"/> and asks the lobby for a match, as the waiting room
    /// does; <paramref name="onReady"/> gets the match server's start message.
    /// </summary>
    public static void RequestMatch(string gameHost, int gamePort, int userId, Lobby.OnMatchReadyCallback onReady)
    {
        new GameObject("Client").AddComponent<MessageDispatcher>();
        if (!Client.GameInstance.Connect(gameHost, gamePort))
            throw new InvalidOperationException("no game server at " + gameHost + ":" + gamePort);
        ModelSession.Instance.ProfileManager.MyId = userId;

        Lobby lobby = Lobby.Instance;
        lobby.OnMatchServerList += count => Consts.TeamPlayerCount = count;
        lobby.OnMatchServerReady = onReady;
        lobby.RequestMatch(0);
    }

    /// <summary>Drops the engine's objects and closes both connections for good.</summary>
    public static void Stop()
    {
        EngineLoop.Reset();
        Client.MatchInstance.Dispose();
        Client.GameInstance.Dispose();
    }

    /// <summary>Every warning and error logged, one per line.</summary>
    public static string Problems(MemoryLogSink log) =>
        string.Join("\n", log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Level + ": " + e.Text));
}
