using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>
/// Names the state behaviours that the players' controller asset attaches, so that the asset finds exactly these
/// (by the names it uses) rather than whatever type of that name a search of the loaded assemblies turns up first.
/// A name the asset uses that is registered nowhere is still reported by the engine and left out.
/// </summary>
public static class PlayerStateBehaviours
{
    private static int _registered;

    /// <summary>The behaviour names an asset may use, each the name of its type.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [nameof(PassBehaviour), nameof(Pickupball), nameof(JumpShootBehaviour), nameof(PlayerIdleBehaviour)];

    /// <summary>Registers the behaviours once per process; call it before a player controller is assigned.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        StateMachineBehaviour.Register(nameof(PassBehaviour), static () => new PassBehaviour());
        StateMachineBehaviour.Register(nameof(Pickupball), static () => new Pickupball());
        StateMachineBehaviour.Register(nameof(JumpShootBehaviour), static () => new JumpShootBehaviour());
        StateMachineBehaviour.Register(nameof(PlayerIdleBehaviour), static () => new PlayerIdleBehaviour());
    }
}
