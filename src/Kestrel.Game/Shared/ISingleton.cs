using Kestrel.Court;

namespace Kestrel.Shared;

/// <summary>
/// Process-wide holder of the physics manager, of the AI game model's difficulty record and of its game time. The AI
/// game sets the clock its game time is read from while a game exists, so this holder knows nothing of that game.
/// </summary>
public static class ISingleton
{
    private static readonly Option m_option = new();
    private static readonly IPhysicsManager m_Physics = new();
    private static Func<float>? m_gameTime;

    public static IPhysicsManager getIPhysics() => m_Physics;

    public static Option getOption() => m_option;

    /// <summary>The AI game model's game time in milliseconds; 0 when no game exists.</summary>
    public static float getGameTime() => m_gameTime?.Invoke() ?? 0f;

    /// <summary>Sets where <see cref="getGameTime"/> reads the game time from, or clears it (null) when the game ends.</summary>
    public static void setGameTime(Func<float>? milliseconds) => m_gameTime = milliseconds;
}
