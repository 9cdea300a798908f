/*
 * Collects the parameters and layers that describe an animator and checks that they fit together.
 * Building and checking are separate: the Add methods reject only empty or clashing names, so
 * states, transitions and default values may be incomplete or refer to things added later, until
 * Validate walks the whole description. That walk goes through parameters, then layer by layer
 * through states and transitions, and stops at the first problem, which is passed up as text and
 * becomes a FormatException. JSON text goes to AnimatorControllerJson, and Load turns a
 * FormatException from there into a logged error and null.
 */
namespace Kestrel.Engine.Animation;

/// <summary>
/// Description of an animator: parameters, layers, states (clip lengths, events, behaviours) and
/// transitions. Built in code or read from JSON (<see cref="FromJson"/>); an <see cref="Animator"/>
/// takes a checked copy of it when it is assigned, so later edits affect only animators assigned afterwards.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; }

    /// <summary>Parameters in declaration order.</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>
    /// Returns the same object that is stored in the list, so the typed helpers below can set a
    /// default after adding it and the controller sees the change.
    /// </summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int hash = Animator.StringToHash(name);
        foreach (var p in _parameters)
        {
            // Comparing hashes covers equal names too, since the same name gives the same hash. It
            // also keeps every hash unique within the controller, so a hash identifies one
            // parameter.
            if (p.NameHash == hash)
                throw new ArgumentException($"parameter '{name}' already exists (or its hash collides with '{p.Name}')", nameof(name));
        }
        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// The default is stored unchecked; NaN or infinity is accepted here and reported only by
    /// Validate.
    /// </summary>
    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    /// <summary>
    /// Names are compared exactly, so layers differing only in case can coexist. The new layer has
    /// to be given at least one state before Validate accepts it.
    /// </summary>
    public AnimatorControllerLayer AddLayer(string name = "Base Layer")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var l in _layers)
        {
            if (l.Name == name)
                throw new ArgumentException($"layer '{name}' already exists", nameof(name));
        }
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Compares names exactly and gives null when nothing matches; the checks below rely on that
    /// null to detect unknown parameters.
    /// </summary>
    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
        {
            if (p.Name == name)
                return p;
        }
        return null;
    }

    /// <summary>Reads a controller from its JSON description; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static AnimatorController FromJson(string json) => AnimatorControllerJson.Parse(json);

    /// <summary>Builds the JSON reader now (on any thread), so that the first controller read does not wait for it.</summary>
    public static void PrepareReader() => AnimatorControllerJson.PrepareReader();

    /// <summary>
    /// Reads the controller resource at <paramref name="resourcePath"/> (a JSON text). A missing or bad
    /// resource is logged as an error and gives null.
    /// </summary>
    public static AnimatorController? Load(string resourcePath)
    {
        string? text = Resources.LoadText(resourcePath);
        if (text == null)
        {
            Log.Error($"animator controller '{resourcePath}' not found");
            return null;
        }
        // Only FormatException becomes a logged null; any other exception reaches the caller.
        try
        {
            return FromJson(text);
        }
        catch (FormatException e)
        {
            Log.Error($"animator controller '{resourcePath}' is unusable: {e.Message}");
            return null;
        }
    }

    /// <summary>Throws <see cref="FormatException"/> naming the first inconsistency (unknown state or parameter, bad number...).</summary>
    public void Validate()
    {
        string? problem = FindProblem();
        if (problem != null)
            throw new FormatException($"animator controller '{Name}': {problem}");
    }

    /// <summary>
    /// Returns null when everything is consistent, otherwise a message without the controller name,
    /// which Validate puts in front. A controller without layers passes.
    /// </summary>
    private string? FindProblem()
    {
        foreach (var p in _parameters)
        {
            if (!float.IsFinite(p.DefaultFloat))
                return $"parameter '{p.Name}' has a default that is not a finite number";
        }
        foreach (var layer in _layers)
        {
            if (layer.States.Count == 0)
                return $"layer '{layer.Name}' has no state";
            // A null default state is allowed; only a name that the layer cannot resolve is an
            // error.
            if (layer.DefaultState != null && layer.FindState(layer.DefaultState) == null)
                return $"layer '{layer.Name}' has an unknown default state '{layer.DefaultState}'";
            if (!float.IsFinite(layer.DefaultWeight))
                return $"layer '{layer.Name}' has a weight that is not a finite number";
            // The set is made anew for each layer, so two layers may both have a state "Idle", but
            // one layer may not.
            var hashes = new HashSet<int>();
            foreach (var state in layer.States)
            {
                string where = $"state '{layer.Name}.{state.Name}'";
                if (string.IsNullOrEmpty(state.Name))
                    return $"layer '{layer.Name}' has a state without name";
                // Short and full-path hashes share one set, so one state's short name cannot
                // collide with another's full path either.
                if (!hashes.Add(state.ShortNameHash) || !hashes.Add(state.FullPathHash))
                    return $"{where} is declared twice (or its name hash collides)";
                // The negated comparison catches NaN as well as negatives, because NaN >= 0 is
                // false; IsFinite then excludes positive infinity. Zero is a valid length.
                if (!(state.Length >= 0f) || !float.IsFinite(state.Length))
                    return $"{where} has a bad length {state.Length}";
                // Only finiteness is required, so zero and negative speeds pass.
                if (!float.IsFinite(state.Speed))
                    return $"{where} has a bad speed {state.Speed}";
                // An unknown parameter yields null here, which also differs from Float, so a
                // missing name and a wrong type get the same message.
                if (state.SpeedParameter != null && FindParameter(state.SpeedParameter)?.Type != AnimatorControllerParameterType.Float)
                    return $"{where} has a speed parameter '{state.SpeedParameter}' that is no float parameter";
                foreach (var e in state.Events)
                {
                    if (string.IsNullOrEmpty(e.FunctionName))
                        return $"{where} has an event without function name";
                    // A state of zero length is treated as a one-second clip: an event at 0.5
                    // passes and one at 1.2 is refused. With a length of 2, an event at exactly 2
                    // still passes.
                    float clip = state.Length > 0f ? state.Length : 1f;
                    if (!(e.Time >= 0f) || e.Time > clip)
                        return $"{where} has event '{e.FunctionName}' at {e.Time} s, outside its clip";
                }
                foreach (var t in state.Transitions)
                {
                    string? bad = FindTransitionProblem(layer, t);
                    if (bad != null)
                        return $"{where}: {bad}";
                }
            }
            foreach (var t in layer.AnyStateTransitions)
            {
                string? bad = FindTransitionProblem(layer, t);
                if (bad != null)
                    return $"any-state transition of layer '{layer.Name}': {bad}";
            }
        }
        return null;
    }

    /// <summary>
    /// Shared by state and any-state transitions. The message leaves out where the transition
    /// starts, which the caller adds. The destination is looked up only in the given layer, so a
    /// transition cannot lead into another one.
    /// </summary>
    private string? FindTransitionProblem(AnimatorControllerLayer layer, AnimatorStateTransition t)
    {
        if (layer.FindState(t.DestinationState) == null)
            return $"transition to unknown state '{t.DestinationState}'";
        if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration))
            return $"transition to '{t.DestinationState}' has a bad duration {t.Duration}";
        if (!(t.ExitTime >= 0f) || !float.IsFinite(t.ExitTime))
            return $"transition to '{t.DestinationState}' has a bad exit time {t.ExitTime}";
        // Unlike duration and exit time, the offset may be negative.
        if (!float.IsFinite(t.Offset))
            return $"transition to '{t.DestinationState}' has a bad offset {t.Offset}";
        foreach (var c in t.Conditions)
        {
            var p = FindParameter(c.Parameter);
            if (p == null)
                return $"transition to '{t.DestinationState}' tests unknown parameter '{c.Parameter}'";
            // Each mode accepts only the types it can test: Greater fits Float and Int, but Equals
            // on a Float is refused, as is IfNot on a Trigger. The last arm rejects values outside
            // the enum, which a cast can produce.
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If => p.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => p.Type == AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => p.Type == AnimatorControllerParameterType.Int,
                _ => false,
            };
            if (!fits)
                return $"transition to '{t.DestinationState}' tests {p.Type} parameter '{p.Name}' with {c.Mode}";
            // Checked for every mode, even If and IfNot; a condition built without a threshold has
            // 0 and passes.
            if (!float.IsFinite(c.Threshold))
                return $"transition to '{t.DestinationState}' has a bad threshold for '{p.Name}'";
        }
        return null;
    }
}
