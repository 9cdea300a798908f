namespace Kestrel.Engine.Animation;

/// <summary>A layer's running transition. The default value means "no transition".</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration, bool anyState, bool userTransition)
    {
        NormalizedTime = normalizedTime;
        Duration = duration;
        AnyState = anyState;
        IsUserTransition = userTransition;
    }

    /// <summary>Progress from 0 (start) to 1 (done).</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of the transition in seconds (at animator speed 1).</summary>
    public float Duration { get; }

    /// <summary>Started by an any-state transition.</summary>
    public bool AnyState { get; }

    /// <summary>Started by a cross-fade call rather than by the controller.</summary>
    public bool IsUserTransition { get; }
}
