namespace Kestrel.Engine.Animation;

/// <summary>A layer: an independent state machine with a default state and any-state transitions.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyStateTransitions = new();

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions evaluated before those of the current state, whatever it is.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    /// <summary>Name of the state the layer starts in; the first state when null.</summary>
    public string? DefaultState { get; set; }

    public float DefaultWeight { get; set; } = 1f;

    /// <summary>Whether <see cref="Animator.InverseKinematicsPass"/> is raised for this layer after each step.</summary>
    public bool IKPass { get; set; }

    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var state = new AnimatorState(this, name, length, loop);
        _states.Add(state);
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(string destinationState)
    {
        var transition = new AnimatorStateTransition(destinationState);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
                return state;
        }
        return null;
    }
}
