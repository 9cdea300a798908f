using Kestrel.Matches.Simulation;


namespace Kestrel.AIGame;

/// <summary>
/// The AI game model's game object. Its game time is derived from the frame number, never measured,
/// so every client that runs the same frames sees the same time.
/// </summary>
public class cGame
{
    private static cGame? m_pGameApp;

    /// <summary>The number of the frame being run.</summary>
    protected int _frameCounter;

    public static bool InitGameAPP()
    {
        if (m_pGameApp != null)
            return false;
        m_pGameApp = new cGame();
        return true;
    }

    public static cGame? GetGameAPP() => m_pGameApp;

    public static bool DestroyGameAPP()
    {
        m_pGameApp = null;
        return true;
    }

    public float GetMilliseconds() => _frameCounter * Consts.SECONDS_PER_FRAME * 1000f;

    public float GetSeconds() => _frameCounter * Consts.SECONDS_PER_FRAME;
}
