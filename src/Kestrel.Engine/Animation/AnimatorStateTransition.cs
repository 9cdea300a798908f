namespace Kestrel.Engine.Animation;

/// <summary>
/// A transition from a state (or from any state) to <see cref="DestinationState"/>.
/// Without exit time it fires as soon as its conditions hold; with exit time it fires when the source's
/// normalized time passes <see cref="ExitTime"/> (every loop when the exit time is below 1) and the
/// conditions hold at that moment. A transition with neither exit time nor conditions never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(string destinationState) => DestinationState = destinationState;

    /// <summary>Name of the destination state in the same layer.</summary>
    public string DestinationState { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source at which an exit-time transition fires.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>True: <see cref="Duration"/> is in seconds; false: in multiples of the source state's length.</summary>
    public bool HasFixedDuration { get; set; } = true;

    public float Duration { get; set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>Any-state transitions only: whether the transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
