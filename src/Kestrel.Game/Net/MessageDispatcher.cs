using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Net;

/// <summary>
/// Hands received frames to their handlers on the main thread, once per engine frame after every
/// update: the match-server connection first, then the game-server one. The first dispatcher is kept
/// across scene loads; a later one placed in another scene removes itself.
/// </summary>
public sealed class MessageDispatcher : Behaviour
{
    private bool _dispatching;

    /// <summary>The object of the dispatcher that is kept; null before the first one wakes.</summary>
    public static GameObject? instance { get; private set; }

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = GameObject;
            GameObject.DontDestroyOnLoad(GameObject);
            EngineLoop.EndOfFrame += Dispatch;
            _dispatching = true;
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
        Log.Info("Client Start");
    }

    protected override void OnDisable() => Log.Info("Client MessageDispatcher OnDisable");

    protected override void OnDestroy()
    {
        if (!_dispatching)
            return;
        EngineLoop.EndOfFrame -= Dispatch;
        if (instance == GameObject)
            instance = null;
    }

    private static void Dispatch()
    {
        Dispatch(Client.MatchInstance, "match server");
        Dispatch(Client.GameInstance, "game server");
    }

    // A failure on one connection must not keep the other from being served this frame.
    private static void Dispatch(Client client, string server)
    {
        try
        {
            client.DispatchMessage();
        }
        catch (Exception e)
        {
            Log.Error($"dispatch of the {server} connection failed: {e}");
        }
    }
}
