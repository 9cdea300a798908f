using System.Globalization;
namespace Kestrel.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: parameters, per-layer state machines with transitions,
/// clip events sent to the registered receivers, and state behaviours. There is no skeleton: what it
/// offers is the playback state (which state, how far, which transition) for the code that reads it.
/// </summary>
/// <remarks>
/// Stepping splits the time at every exit point and transition end, so the result barely depends on how
/// the time is cut into steps; events fire once per pass of the clip however far a step jumps.
/// <see cref="Play(int, int, float)"/> and the cross-fades take effect at once, with their enter and exit
/// callbacks; a call to them from an event or behaviour ends that layer's step.
/// Nothing here allocates once the controller is assigned (warnings about bad names are logged once).
/// </remarks>
public sealed class Animator : Behaviour
{
    // Bounds a step through chains of instant transitions that would otherwise loop forever.
    private const int MaxTransitionsPerStep = 64;

    private static readonly AnimatorControllerParameter[] NoParameters = Array.Empty<AnimatorControllerParameter>();

    private RuntimeController? _controller;
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    // Bumped by every outside change of a layer's playback, so a step notices calls made from its callbacks.
    private int[] _layerVersion = Array.Empty<int>();
    private int _versionCounter;
    // Bumped by every change of a bool, trigger or int, so that a layer whose any-state transitions read nothing
    // else can skip them while nothing they read has changed since they last held none for the same state.
    private int _discreteVersion;
    private QuietAnyState[] _quietAnyState = Array.Empty<QuietAnyState>();
    private int _generation;
    private readonly AnimationEventDispatcher _events = new();
    private HashSet<long>? _reported;

    public Animator() { }

    /// <summary>An animator outside any scene, stepped only by <see cref="Update(float)"/>.</summary>
    public Animator(AnimatorController controller) => RuntimeAnimatorController = controller;

    /// <summary>Raised after every step for each layer whose controller layer asks for an IK pass, with the layer index.</summary>
    public event Action<int>? InverseKinematicsPass;

    /// <summary>
    /// The controller played. Assigning checks it (an inconsistent one throws <see cref="ArgumentException"/>),
    /// resets every parameter to its default and starts every layer in its default state.
    /// </summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller?.Source;
        set
        {
            if (value == null)
            {
                _controller = null;
                _floats = Array.Empty<float>();
                _ints = Array.Empty<int>();
                _bools = Array.Empty<bool>();
                _layers = Array.Empty<LayerPlayback>();
                _layerVersion = Array.Empty<int>();
                _quietAnyState = Array.Empty<QuietAnyState>();
                _generation++;
                return;
            }
            RuntimeController built;
            try
            {
                built = RuntimeController.Build(value);
            }
            catch (FormatException e)
            {
                throw new ArgumentException(e.Message, nameof(value), e);
            }
            _controller = built;
            int n = built.Parameters.Length;
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            _layers = new LayerPlayback[built.Layers.Length];
            _layerVersion = new int[built.Layers.Length];
            _quietAnyState = new QuietAnyState[built.Layers.Length];
            _generation++;
            Rebind();
        }
    }

    /// <summary>Playback speed multiplying every step (1 by default; 0 freezes).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Kept for the model builders; there is no root motion without a skeleton.</summary>
    public bool ApplyRootMotion { get; set; }

    public bool HasController => _controller != null;

    /// <summary>
    /// Deterministic 32-bit hash of a name (FNV-1a over its UTF-16 code units), the same on every run and
    /// machine; parameters and states can be addressed by it.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ (byte)c) * 16777619;
            hash = (hash ^ (uint)(c >> 8)) * 16777619;
        }
        return (int)hash;
    }

    /// <summary>Resets every parameter to its default and every layer to its default state (entering it).</summary>
    public void Rebind()
    {
        var rt = _controller;
        if (rt == null)
            return;
        for (int i = 0; i < rt.Parameters.Length; i++)
        {
            var p = rt.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool;
        }
        ForgetQuietAnyStates();
        for (int li = 0; li < _layers.Length; li++)
        {
            var layer = rt.Layers[li];
            _layers[li] = new LayerPlayback
            {
                Current = layer.DefaultState,
                CurrentFresh = true,
                Next = -1,
                Weight = layer.DefaultWeight,
            };
            Touch(li);
        }
        for (int li = 0; li < _layers.Length && rt == _controller; li++)
            CallEnter(li, _layers[li].Current, 0.0);
    }

    // ---- Event receivers and behaviours

    /// <summary>Adds an object whose methods clip events call by name (once per object).</summary>
    public void AddEventReceiver(object receiver) => _events.Add(receiver);

    public void RemoveEventReceiver(object receiver) => _events.Remove(receiver);

    /// <summary>The first behaviour of type <typeparamref name="T"/> on any state, in layer and state order.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (_controller == null)
            return null;
        foreach (var layer in _controller.Layers)
            foreach (var state in layer.States)
                foreach (var b in state.Behaviours)
                {
                    if (b is T found)
                        return found;
                }
        return null;
    }

    // ---- Parameters

    /// <summary>The controller's parameters in declaration order, with kind and default.</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _controller?.Parameters ?? NoParameters;

    public int ParameterCount => _controller?.Parameters.Length ?? 0;

    public AnimatorControllerParameter GetParameter(int index) => Parameters[index];

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public bool HasParameter(int nameHash) => _controller != null && _controller.ParameterByHash.ContainsKey(nameHash);

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int nameHash) => GetFloat(nameHash, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int nameHash, float value) => SetFloat(nameHash, value, null);

    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int nameHash) => GetInteger(nameHash, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int nameHash, int value) => SetInteger(nameHash, value, null);

    /// <summary>Value of a bool parameter, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int nameHash) => GetBool(nameHash, null);
    /// <summary>Sets a bool parameter; on a trigger, sets or clears it.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int nameHash, bool value) => SetBool(nameHash, value, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name);
    public void SetTrigger(int nameHash) => SetBool(nameHash, true, null);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name);
    public void ResetTrigger(int nameHash) => SetBool(nameHash, false, null);

    private float GetFloat(int hash, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Float);
        return i < 0 ? 0f : _floats[i];
    }

    private void SetFloat(int hash, float value, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Float);
        if (i >= 0)
            _floats[i] = value;
    }

    private int GetInteger(int hash, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Int);
        return i < 0 ? 0 : _ints[i];
    }

    private void SetInteger(int hash, int value, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Int);
        if (i >= 0 && _ints[i] != value)
        {
            _ints[i] = value;
            _discreteVersion++;
        }
    }

    private bool GetBool(int hash, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Bool);
        return i >= 0 && _bools[i];
    }

    private void SetBool(int hash, bool value, string? name)
    {
        int i = Slot(hash, name, ParameterUse.Bool);
        if (i >= 0 && _bools[i] != value)
        {
            _bools[i] = value;
            _discreteVersion++;
        }
    }

    private enum ParameterUse { Float, Int, Bool }

    private int Slot(int hash, string? name, ParameterUse use)
    {
        var rt = _controller;
        if (rt == null)
        {
            ReportOnce(0, 0, "animator has no controller; parameter '" + (name ?? hash.ToString(CultureInfo.InvariantCulture)) + "' ignored");
            return -1;
        }
        if (!rt.ParameterByHash.TryGetValue(hash, out int i))
        {
            ReportOnce(1, hash, $"parameter '{name ?? hash.ToString(CultureInfo.InvariantCulture)}' does not exist in animator controller '{rt.Source.Name}'");
            return -1;
        }
        var type = rt.Parameters[i].Type;
        bool fits = use switch
        {
            ParameterUse.Float => type == AnimatorControllerParameterType.Float,
            ParameterUse.Int => type == AnimatorControllerParameterType.Int,
            _ => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
        };
        if (!fits)
        {
            ReportOnce(2, hash, $"parameter '{rt.Parameters[i].Name}' is a {type} parameter, not used as {use}");
            return -1;
        }
        return i;
    }

    // ---- Layers and their state

    public int LayerCount => _layers.Length;

    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? _controller!.Layers[layerIndex].Name : "";

    public int GetLayerIndex(string layerName)
    {
        if (_controller == null)
            return -1;
        for (int i = 0; i < _controller.Layers.Length; i++)
        {
            if (_controller.Layers[i].Name == layerName)
                return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (ValidLayer(layerIndex))
            _layers[layerIndex].Weight = weight;
    }

    /// <summary>The state the layer plays (the source while a transition runs).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
        => ValidLayer(layerIndex) ? Info(layerIndex, _layers[layerIndex].Current, _layers[layerIndex].CurrentTime) : default;

    /// <summary>The state being blended in, or the default value when no transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
        => ValidLayer(layerIndex) && _layers[layerIndex].Next >= 0 ? Info(layerIndex, _layers[layerIndex].Next, _layers[layerIndex].NextTime) : default;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || _layers[layerIndex].Next < 0)
            return default;
        ref readonly var p = ref _layers[layerIndex];
        double progress = p.TransitionDuration > 0 ? Math.Min(1.0, p.TransitionElapsed / p.TransitionDuration) : 1.0;
        return new AnimatorTransitionInfo((float)progress, (float)p.TransitionDuration, p.TransitionAnyState, p.TransitionUser);
    }

    public bool IsInTransition(int layerIndex) => ValidLayer(layerIndex) && _layers[layerIndex].Next >= 0;

    /// <summary>Whether the layer has a state with that full-path or short-name hash.</summary>
    public bool HasState(int layerIndex, int stateHash) => ValidLayer(layerIndex) && _controller!.Layers[layerIndex].StateIndex(stateHash) >= 0;

    private bool ValidLayer(int layerIndex)
    {
        if ((uint)layerIndex < (uint)_layers.Length)
            return true;
        ReportOnce(3, layerIndex, $"animator has no layer {layerIndex}");
        return false;
    }

    // ---- Playing states

    /// <summary>
    /// Plays a state (full path "layer.state" or state name) from a normalized time; layer -1 takes the first
    /// layer that has it. Without a time, a state already current keeps its time (only a running transition
    /// is dropped), another starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>As <see cref="Play(string, int, float)"/>, with the time in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
        => PlayInFixedTime(StringToHash(stateName), layer, fixedTime, stateName);

    public void PlayInFixedTime(int stateNameHash, int layer = -1, float fixedTime = float.NegativeInfinity)
        => PlayInFixedTime(stateNameHash, layer, fixedTime, null);

    /// <summary>
    /// Blends from what the layer plays into the state over a duration given in multiples of the source
    /// state's length, starting the state at a normalized offset. While a transition runs, its incoming
    /// state becomes the source; a cross-fade into the state already blending in is ignored; a duration of
    /// 0 plays the state at once.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFade(stateNameHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    /// <summary>As <see cref="CrossFade(string, float, int, float)"/>, with duration and offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateNameHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => CrossFadeInFixedTime(stateNameHash, fixedTransitionDuration, layer, fixedTimeOffset, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (FindState(hash, layer, name, out int li, out int si))
            PlayState(li, si, normalizedTime);
    }

    private void PlayInFixedTime(int hash, int layer, float fixedTime, string? name)
    {
        if (FindState(hash, layer, name, out int li, out int si))
            PlayState(li, si, float.IsNegativeInfinity(fixedTime) ? fixedTime : fixedTime / PassSeconds(_controller!.Layers[li].States[si]));
    }

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        if (!FindState(hash, layer, name, out int li, out int si))
            return;
        ref readonly var p = ref _layers[li];
        var source = _controller!.Layers[li].States[p.Next >= 0 ? p.Next : p.Current];
        CrossFadeState(li, si, duration * PassSeconds(source), float.IsNegativeInfinity(offset) ? 0.0 : offset);
    }

    private void CrossFadeInFixedTime(int hash, float duration, int layer, float offset, string? name)
    {
        if (FindState(hash, layer, name, out int li, out int si))
            CrossFadeState(li, si, duration, offset / PassSeconds(_controller!.Layers[li].States[si]));
    }

    private bool FindState(int hash, int layer, string? name, out int layerIndex, out int stateIndex)
    {
        layerIndex = stateIndex = -1;
        var rt = _controller;
        if (rt == null)
        {
            ReportOnce(0, 0, "animator has no controller; state '" + (name ?? hash.ToString(CultureInfo.InvariantCulture)) + "' not played");
            return false;
        }
        if (layer == -1)
        {
            for (int li = 0; li < rt.Layers.Length; li++)
            {
                int si = rt.Layers[li].StateIndex(hash);
                if (si >= 0)
                {
                    layerIndex = li;
                    stateIndex = si;
                    return true;
                }
            }
        }
        else if (ValidLayer(layer))
        {
            stateIndex = rt.Layers[layer].StateIndex(hash);
            layerIndex = layer;
            if (stateIndex >= 0)
                return true;
        }
        else
        {
            return false;
        }
        ReportOnce(4, hash, $"state '{name ?? hash.ToString(CultureInfo.InvariantCulture)}' not found in animator controller '{rt.Source.Name}'");
        return false;
    }

    private void PlayState(int li, int si, double normalizedTime)
    {
        ref var p = ref _layers[li];
        int oldCurrent = p.Current, oldNext = p.Next;
        double oldCurrentTime = p.CurrentTime, oldNextTime = p.NextTime;
        Touch(li);
        if (double.IsNegativeInfinity(normalizedTime) && si == p.Current)
        {
            ClearTransition(ref p);
            if (oldNext >= 0)
                CallExit(li, oldNext, oldNextTime);
            return;
        }
        p.Current = si;
        p.CurrentTime = double.IsNegativeInfinity(normalizedTime) ? 0.0 : normalizedTime;
        p.CurrentFresh = true;
        ClearTransition(ref p);
        double time = p.CurrentTime;
        int gen = _generation;
        CallExit(li, oldCurrent, oldCurrentTime);
        if (oldNext >= 0 && gen == _generation)
            CallExit(li, oldNext, oldNextTime);
        if (gen == _generation)
            CallEnter(li, si, time);
    }

    private void CrossFadeState(int li, int si, double durationSeconds, double offset)
    {
        ref var p = ref _layers[li];
        if (p.Next == si)
            return;
        if (!(durationSeconds > 0))
        {
            PlayState(li, si, offset);
            return;
        }
        Touch(li);
        int dropped = -1;
        double droppedTime = 0;
        if (p.Next >= 0)
        {
            dropped = p.Current;
            droppedTime = p.CurrentTime;
            p.Current = p.Next;
            p.CurrentTime = p.NextTime;
            p.CurrentFresh = p.NextFresh;
        }
        p.Next = si;
        p.NextTime = offset;
        p.NextFresh = true;
        p.TransitionElapsed = 0;
        p.TransitionDuration = durationSeconds;
        p.TransitionAnyState = false;
        p.TransitionUser = true;
        int gen = _generation;
        if (dropped >= 0)
            CallExit(li, dropped, droppedTime);
        if (gen == _generation)
            CallEnter(li, si, offset);
    }

    private static void ClearTransition(ref LayerPlayback p)
    {
        p.Next = -1;
        p.NextTime = 0;
        p.NextFresh = false;
        p.TransitionElapsed = 0;
        p.TransitionDuration = 0;
        p.TransitionAnyState = false;
        p.TransitionUser = false;
    }

    private void Touch(int li) => _layerVersion[li] = ++_versionCounter;

    // ---- Stepping

    /// <summary>While enabled, the engine steps the animator by the frame's scaled time.</summary>
    protected override void Update() => Update(Time.deltaTime);

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds times <see cref="Speed"/>: states play,
    /// transitions start and complete, events and behaviours are called. Works whether or not the
    /// component is enabled: the match disables it and steps it by hand with its step time.
    /// </summary>
    public void Update(float deltaTime)
    {
        var rt = _controller;
        if (rt == null)
            return;
        double clock = (double)deltaTime * Speed;
        if (!double.IsFinite(clock))
            return;
        double direction = 1.0;
        if (clock < 0)
        {
            direction = -1.0;
            clock = -clock;
        }
        int gen = _generation;
        for (int li = 0; li < rt.Layers.Length; li++)
        {
            StepLayer(li, clock, direction);
            if (gen != _generation)
                return;
        }
        var ik = InverseKinematicsPass;
        if (ik == null)
            return;
        for (int li = 0; li < rt.Layers.Length && gen == _generation; li++)
        {
            if (rt.Layers[li].IKPass)
                ik(li);
        }
    }

    private void StepLayer(int li, double clock, double direction)
    {
        var layer = _controller!.Layers[li];
        int gen = _generation, ver = _layerVersion[li];
        int hops = 0;
        while (true)
        {
            ref var p = ref _layers[li];
            if (p.Next < 0)
            {
                var fired = FindConditionTransition(li, layer, p.Current, out bool any);
                if (fired == null)
                {
                    var state = layer.States[p.Current];
                    double rate = Rate(state) * direction;
                    double from = p.CurrentTime;
                    double to = from + clock * rate / state.ClipLength;
                    if (to >= from)
                        fired = FindExitTransition(layer, p.Current, from, to, p.CurrentFresh, out to, out any);
                    double used = rate > 0 ? (to - from) * state.ClipLength / rate : 0.0;
                    if (!Advance(li, false, to, gen, ver))
                        return;
                    if (fired == null)
                        break;
                    clock = Math.Max(0.0, clock - used);
                }
                if (TooManyTransitions(li, ++hops))
                    return;
                StartTransition(li, layer, fired, any);
                if (Interrupted(li, gen, ver))
                    return;
            }
            else
            {
                double left = Math.Max(0.0, p.TransitionDuration - p.TransitionElapsed);
                bool completes = clock >= left;
                double segment = completes ? left : clock;
                var current = layer.States[p.Current];
                var next = layer.States[p.Next];
                double currentTo = p.CurrentTime + segment * Rate(current) * direction / current.ClipLength;
                double nextTo = p.NextTime + segment * Rate(next) * direction / next.ClipLength;
                if (!Advance(li, false, currentTo, gen, ver) || !Advance(li, true, nextTo, gen, ver))
                    return;
                p = ref _layers[li];
                p.TransitionElapsed = completes ? p.TransitionDuration : p.TransitionElapsed + segment;
                clock -= segment;
                if (!completes)
                    break;
                if (TooManyTransitions(li, ++hops))
                    return;
                CompleteTransition(li);
                if (Interrupted(li, gen, ver))
                    return;
            }
        }

        ref readonly var done = ref _layers[li];
        int nextState = done.Next;
        double nextTime = done.NextTime;
        CallUpdate(li, done.Current, done.CurrentTime);
        if (nextState >= 0 && !Interrupted(li, gen, ver))
            CallUpdate(li, nextState, nextTime);
    }

    private bool TooManyTransitions(int li, int hops)
    {
        if (hops <= MaxTransitionsPerStep)
            return false;
        ReportOnce(5, li, $"animator controller '{_controller!.Source.Name}': transitions of layer '{_controller.Layers[li].Name}' loop without time passing");
        return true;
    }

    private bool Interrupted(int li, int gen, int ver) => gen != _generation || _layerVersion[li] != ver;

    /// <summary>Moves the current (or next) state's time to <paramref name="to"/> and fires the events passed; false when a callback changed the layer.</summary>
    private bool Advance(int li, bool next, double to, int gen, int ver)
    {
        ref var p = ref _layers[li];
        int si;
        double from;
        bool fresh;
        if (next)
        {
            si = p.Next;
            from = p.NextTime;
            fresh = p.NextFresh;
            p.NextTime = to;
            p.NextFresh = false;
        }
        else
        {
            si = p.Current;
            from = p.CurrentTime;
            fresh = p.CurrentFresh;
            p.CurrentTime = to;
            p.CurrentFresh = false;
        }
        var state = _controller!.Layers[li].States[si];
        if (state.Events.Length == 0 || to < from)
            return true;
        return FireEvents(li, state, from, to, fresh, gen, ver);
    }

    /// <summary>Fires the events whose time lies in (from, to] (or [from, to] for a state just entered), each loop of a looping clip.</summary>
    private bool FireEvents(int li, RuntimeController.State state, double from, double to, bool fresh, int gen, int ver)
    {
        double[] points = state.EventPoints;
        long firstPass = 0, lastPass = 0;
        if (state.Loop)
        {
            // An event at the clip's very end of the pass before also lies at 'from'.
            firstPass = Math.Max(0L, (long)Math.Floor(from) - 1);
            lastPass = (long)Math.Floor(to);
        }
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < points.Length; i++)
            {
                double at = pass + points[i];
                if (at > to)
                    break;
                if (at < from || (at == from && !fresh))
                    continue;
                _events.Dispatch(state.Events[i], state.Name);
                if (Interrupted(li, gen, ver))
                    return false;
            }
        }
        return true;
    }

    private RuntimeController.Transition? FindConditionTransition(int li, RuntimeController.Layer layer, int current, out bool anyState)
    {
        anyState = true;
        ref QuietAnyState quiet = ref _quietAnyState[li];
        if (!(quiet.Known && quiet.State == current && quiet.Version == _discreteVersion))
        {
            foreach (var t in layer.AnyStateOnConditions)
            {
                if (Open(t) && (t.Destination != current || t.CanTransitionToSelf) && ConditionsHold(t))
                    return t;
            }
            quiet = new QuietAnyState { Known = layer.AnyStateReadsNoFloat, State = current, Version = _discreteVersion };
        }
        anyState = false;
        foreach (var t in layer.States[current].OnConditions)
        {
            if (Open(t) && ConditionsHold(t))
                return t;
        }
        return null;
    }

    /// <summary>The exit-time transition whose exit point comes first in (from, to]; <paramref name="at"/> is that point (or <paramref name="to"/>).</summary>
    private RuntimeController.Transition? FindExitTransition(RuntimeController.Layer layer, int current, double from, double to, bool fresh, out double at, out bool anyState)
    {
        RuntimeController.Transition? best = null;
        double bestAt = double.PositiveInfinity;
        anyState = false;
        foreach (var t in layer.AnyStateAtExit)
        {
            if ((t.Destination != current || t.CanTransitionToSelf) && Earlier(t, from, to, fresh, ref bestAt))
            {
                best = t;
                anyState = true;
            }
        }
        foreach (var t in layer.States[current].AtExit)
        {
            if (Earlier(t, from, to, fresh, ref bestAt))
            {
                best = t;
                anyState = false;
            }
        }
        at = best == null ? to : bestAt;
        return best;
    }

    /// <summary>Whether the transition's exit point lies in the step and before <paramref name="bestAt"/> (ties go to the earlier transition), with its conditions holding.</summary>
    private bool Earlier(RuntimeController.Transition t, double from, double to, bool fresh, ref double bestAt)
    {
        double point = ExitPoint(t.ExitTime, from, fresh);
        if (point > to || point >= bestAt || !ConditionsHold(t))
            return false;
        bestAt = point;
        return true;
    }

    /// <summary>First exit point at or after <paramref name="from"/> (strictly after unless the state was just entered). Exit times below 1 recur every pass.</summary>
    private static double ExitPoint(double exitTime, double from, bool fresh)
    {
        double point;
        if (exitTime >= 1.0)
        {
            point = exitTime;
            return point > from || (point == from && fresh) ? point : double.PositiveInfinity;
        }
        point = Math.Max(0.0, Math.Ceiling(from - exitTime)) + exitTime;
        if (point < from || (point == from && !fresh))
            point += 1.0;
        return point;
    }

    /// <summary>False when a bool or trigger the transition needs is clear: most transitions are ruled out by that alone.</summary>
    private bool Open(RuntimeController.Transition t) => t.Gate < 0 || _bools[t.Gate];

    private bool ConditionsHold(RuntimeController.Transition t)
    {
        RuntimeController.Condition[] conditions = t.Conditions;
        for (int k = 0; k < conditions.Length; k++)
        {
            ref readonly RuntimeController.Condition c = ref conditions[k];
            int i = c.Parameter;
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[i],
                AnimatorConditionMode.IfNot => !_bools[i],
                AnimatorConditionMode.Greater => NumberValue(c) > c.Threshold,
                AnimatorConditionMode.Less => NumberValue(c) < c.Threshold,
                AnimatorConditionMode.Equals => _ints[i] == c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[i] != c.Threshold,
                _ => false,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    // An int parameter is compared as a float, as the threshold is.
    private float NumberValue(in RuntimeController.Condition c) => c.IntParameter ? _ints[c.Parameter] : _floats[c.Parameter];

    private void StartTransition(int li, RuntimeController.Layer layer, RuntimeController.Transition t, bool anyState)
    {
        foreach (int trigger in t.TriggersToConsume)
            _bools[trigger] = false;
        _discreteVersion++;
        ref var p = ref _layers[li];
        double duration = t.FixedDuration ? t.Duration : t.Duration * PassSeconds(layer.States[p.Current]);
        p.Next = t.Destination;
        p.NextTime = t.Offset;
        p.NextFresh = true;
        p.TransitionElapsed = 0;
        p.TransitionDuration = duration;
        p.TransitionAnyState = anyState;
        p.TransitionUser = false;
        CallEnter(li, t.Destination, t.Offset);
    }

    private void CompleteTransition(int li)
    {
        ref var p = ref _layers[li];
        int left = p.Current;
        double leftAt = p.CurrentTime;
        p.Current = p.Next;
        p.CurrentTime = p.NextTime;
        p.CurrentFresh = p.NextFresh;
        ClearTransition(ref p);
        CallExit(li, left, leftAt);
    }

    private double Multiplier(RuntimeController.State state) => state.SpeedParameter >= 0 ? _floats[state.SpeedParameter] : 1.0;

    private double Rate(RuntimeController.State state) => state.Speed * Multiplier(state);

    /// <summary>Seconds one pass of the state takes at animator speed 1.</summary>
    private double PassSeconds(RuntimeController.State state)
    {
        double rate = Math.Abs(Rate(state));
        return rate > 0 ? state.ClipLength / rate : state.ClipLength;
    }

    private AnimatorStateInfo Info(int li, int si, double time)
    {
        var state = _controller!.Layers[li].States[si];
        return new AnimatorStateInfo(state.Name, state.FullPathHash, state.ShortNameHash, (float)time,
            (float)PassSeconds(state), (float)state.Speed, (float)Multiplier(state), state.Loop);
    }

    private enum Callback { Enter, Update, Exit }

    private void CallEnter(int li, int si, double time) => Call(Callback.Enter, li, si, time);

    private void CallUpdate(int li, int si, double time) => Call(Callback.Update, li, si, time);

    private void CallExit(int li, int si, double time) => Call(Callback.Exit, li, si, time);

    private void Call(Callback kind, int li, int si, double time)
    {
        var behaviours = _controller!.Layers[li].States[si].Behaviours;
        if (behaviours.Length == 0)
            return;
        var info = Info(li, si, time);
        foreach (var b in behaviours)
        {
            try
            {
                switch (kind)
                {
                    case Callback.Enter: b.OnStateEnter(this, info, li); break;
                    case Callback.Update: b.OnStateUpdate(this, info, li); break;
                    default: b.OnStateExit(this, info, li); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- Snapshots

    /// <summary>A new snapshot of the current playback state.</summary>
    public AnimatorSnapshot Backup()
    {
        var snapshot = new AnimatorSnapshot();
        Backup(snapshot);
        return snapshot;
    }

    /// <summary>Copies every parameter, the speed and each layer's playback into <paramref name="into"/>, reusing its buffers.</summary>
    public void Backup(AnimatorSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Controller = _controller?.Source;
        into.Speed = Speed;
        into.EnsureSize(_floats.Length, _layers.Length);
        _floats.CopyTo(into.Floats, 0);
        _ints.CopyTo(into.Ints, 0);
        _bools.CopyTo(into.Bools, 0);
        _layers.CopyTo(into.Layers, 0);
    }

    /// <summary>
    /// Puts back exactly what <paramref name="from"/> holds; calls no behaviour and fires no event. The
    /// snapshot must come from an animator playing the same controller.
    /// </summary>
    public void Restore(AnimatorSnapshot from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (from.Controller != _controller?.Source || from.Floats.Length != _floats.Length || from.Layers.Length != _layers.Length)
            throw new InvalidOperationException("the snapshot was not taken from this animator's controller");
        Speed = from.Speed;
        from.Floats.CopyTo(_floats, 0);
        from.Ints.CopyTo(_ints, 0);
        from.Bools.CopyTo(_bools, 0);
        from.Layers.CopyTo(_layers, 0);
        for (int li = 0; li < _layers.Length; li++)
            Touch(li);
        ForgetQuietAnyStates();
    }

    /// <summary>A layer's state whose any-state transitions held none at a version of the bools, triggers and ints.</summary>
    private struct QuietAnyState
    {
        public bool Known;
        public int State;
        public int Version;
    }

    private void ForgetQuietAnyStates()
    {
        _discreteVersion++;
        Array.Clear(_quietAnyState);
    }

    // ---- Warnings

    private void ReportOnce(int kind, int key, string message)
    {
        if ((_reported ??= new()).Add(((long)kind << 32) | (uint)key))
            Log.Warning(message);
    }
}
