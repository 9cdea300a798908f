using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.Configuration;

/// <summary>Process-wide holder of the physics manager and of the AI game model's difficulty record.</summary>
public static class ISingleton
{
    private static readonly Option m_option = new();
    private static readonly IPhysicsManager m_Physics = new();

    public static IPhysicsManager getIPhysics() => m_Physics;

    public static Option getOption() => m_option;

    /// <summary>The AI game model's game time in milliseconds; 0 when no game object exists.</summary>
    public static float getGameTime() => cGame.GetGameAPP()?.GetMilliseconds() ?? 0f;
}
