namespace Kestrel.Engine.Animation;

/// <summary>
/// A state of a layer: a clip of <see cref="Length"/> seconds (a state without clip, length 0, runs on a
/// one-second timeline), its events, behaviours and outgoing transitions.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<BehaviourSource> _behaviours = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, float length, bool loop)
    {
        Layer = layer;
        Name = name;
        Length = length;
        Loop = loop;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    /// <summary>Hash of the name alone.</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    /// <summary>Playback speed of the state, multiplied by <see cref="SpeedParameter"/> when set.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimationEvent> Events => _events;

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    internal IReadOnlyList<BehaviourSource> Behaviours => _behaviours;

    public AnimatorState AddEvent(AnimationEvent animationEvent)
    {
        _events.Add(animationEvent);
        return this;
    }

    public AnimatorState AddEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string stringParameter = "")
        => AddEvent(new AnimationEvent(time, functionName)
        {
            IntParameter = intParameter,
            FloatParameter = floatParameter,
            StringParameter = stringParameter,
        });

    public AnimatorStateTransition AddTransition(string destinationState)
    {
        var transition = new AnimatorStateTransition(destinationState);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Attaches a behaviour; every animator playing the controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new()
        => AddBehaviour(typeof(T).Name, static () => new T());

    public AnimatorState AddBehaviour(string name, Func<StateMachineBehaviour> factory)
    {
        _behaviours.Add(new BehaviourSource(name, factory));
        return this;
    }

    /// <summary>Attaches a behaviour by type name, resolved when an animator takes the controller (see <see cref="StateMachineBehaviour.Register"/>).</summary>
    public AnimatorState AddBehaviour(string typeName)
    {
        _behaviours.Add(new BehaviourSource(typeName, null));
        return this;
    }

    internal readonly record struct BehaviourSource(string Name, Func<StateMachineBehaviour>? Factory);
}
