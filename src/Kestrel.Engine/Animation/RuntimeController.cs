namespace Kestrel.Engine.Animation;

/// <summary>
/// An animator's checked, index-resolved copy of its controller: names become indices once, so
/// stepping looks nothing up by name.
/// </summary>
internal sealed class RuntimeController
{
    public readonly AnimatorController Source;
    public readonly AnimatorControllerParameter[] Parameters;
    public readonly Dictionary<int, int> ParameterByHash = new();
    public readonly Layer[] Layers;

    private RuntimeController(AnimatorController source)
    {
        Source = source;
        Parameters = source.Parameters.ToArray();
        for (int i = 0; i < Parameters.Length; i++)
            ParameterByHash.Add(Parameters[i].NameHash, i);
        Layers = new Layer[source.Layers.Count];
        for (int i = 0; i < Layers.Length; i++)
            Layers[i] = new Layer(this, source.Layers[i]);
    }

    /// <summary>Checks and resolves <paramref name="source"/>, creating fresh behaviour instances.</summary>
    public static RuntimeController Build(AnimatorController source)
    {
        source.Validate();
        return new RuntimeController(source);
    }

    public int ParameterIndex(string name) => ParameterByHash.TryGetValue(Animator.StringToHash(name), out int i) ? i : -1;

    internal sealed class Layer
    {
        public readonly string Name;
        public readonly State[] States;
        /// <summary>The any-state transitions on conditions alone, in declaration order.</summary>
        public readonly Transition[] AnyStateOnConditions;
        /// <summary>The any-state transitions with an exit time, in declaration order.</summary>
        public readonly Transition[] AnyStateAtExit;
        /// <summary>Whether the conditions of <see cref="AnyStateOnConditions"/> read bools, triggers and ints only, no float.</summary>
        public readonly bool AnyStateReadsNoFloat;
        public readonly int DefaultState;
        public readonly float DefaultWeight;
        public readonly bool IKPass;
        private readonly Dictionary<int, int> _stateByHash = new();

        public Layer(RuntimeController controller, AnimatorControllerLayer source)
        {
            Name = source.Name;
            DefaultWeight = source.DefaultWeight;
            IKPass = source.IKPass;
            States = new State[source.States.Count];
            for (int i = 0; i < States.Length; i++)
            {
                var s = source.States[i];
                _stateByHash[s.FullPathHash] = i;
                _stateByHash.TryAdd(s.ShortNameHash, i);
            }
            for (int i = 0; i < States.Length; i++)
                States[i] = new State(controller, this, source.States[i]);
            Transition[] anyState = BuildTransitions(controller, this, source.AnyStateTransitions);
            AnyStateOnConditions = Array.FindAll(anyState, t => !t.HasExitTime);
            AnyStateAtExit = Array.FindAll(anyState, t => t.HasExitTime);
            AnyStateReadsNoFloat = Array.TrueForAll(AnyStateOnConditions, t => Array.TrueForAll(t.Conditions, c => !c.ReadsFloat));
            DefaultState = source.DefaultState == null ? 0 : StateIndex(Animator.StringToHash(source.DefaultState));
        }

        /// <summary>Index of the state with that full-path or short-name hash, or -1.</summary>
        public int StateIndex(int hash) => _stateByHash.TryGetValue(hash, out int i) ? i : -1;
    }

    internal sealed class State
    {
        public readonly string Name;
        public readonly int FullPathHash;
        public readonly int ShortNameHash;
        /// <summary>Clip length in seconds, never 0.</summary>
        public readonly double ClipLength;
        public readonly bool Loop;
        public readonly double Speed;
        public readonly int SpeedParameter;
        public readonly AnimationEvent[] Events;
        /// <summary>Normalized positions of <see cref="Events"/> in the clip, ascending (events are sorted by time, ties in declaration order).</summary>
        public readonly double[] EventPoints;
        /// <summary>The state's transitions on conditions alone, in declaration order.</summary>
        public readonly Transition[] OnConditions;
        /// <summary>The state's transitions with an exit time, in declaration order.</summary>
        public readonly Transition[] AtExit;
        public readonly StateMachineBehaviour[] Behaviours;

        public State(RuntimeController controller, Layer layer, AnimatorState source)
        {
            Name = source.Name;
            FullPathHash = source.FullPathHash;
            ShortNameHash = source.ShortNameHash;
            ClipLength = source.Length > 0f ? source.Length : 1.0;
            Loop = source.Loop;
            Speed = source.Speed;
            SpeedParameter = source.SpeedParameter == null ? -1 : controller.ParameterIndex(source.SpeedParameter);
            Events = source.Events.OrderBy(e => e.Time).ToArray();
            EventPoints = new double[Events.Length];
            for (int i = 0; i < Events.Length; i++)
                EventPoints[i] = Events[i].Time / ClipLength;
            var behaviours = new List<StateMachineBehaviour>();
            foreach (var b in source.Behaviours)
            {
                var factory = b.Factory ?? StateMachineBehaviour.Resolve(b.Name);
                if (factory != null)
                    behaviours.Add(factory());
            }
            Behaviours = behaviours.ToArray();
            Transition[] transitions = BuildTransitions(controller, layer, source.Transitions);
            OnConditions = Array.FindAll(transitions, t => !t.HasExitTime);
            AtExit = Array.FindAll(transitions, t => t.HasExitTime);
        }
    }

    internal sealed class Transition
    {
        public readonly int Destination;
        public readonly Condition[] Conditions;
        /// <summary>A bool or trigger that one of the conditions needs set, or -1: while it is clear the transition cannot fire.</summary>
        public readonly int Gate = -1;
        public readonly int[] TriggersToConsume;
        public readonly bool HasExitTime;
        public readonly double ExitTime;
        public readonly bool FixedDuration;
        public readonly double Duration;
        public readonly double Offset;
        public readonly bool CanTransitionToSelf;

        public Transition(RuntimeController controller, Layer layer, AnimatorStateTransition source)
        {
            Destination = layer.StateIndex(Animator.StringToHash(source.DestinationState));
            Conditions = new Condition[source.Conditions.Count];
            var triggers = new List<int>();
            for (int i = 0; i < Conditions.Length; i++)
            {
                var c = source.Conditions[i];
                int p = controller.ParameterIndex(c.Parameter);
                Conditions[i] = new Condition(c.Mode, p, c.Threshold, controller.Parameters[p].Type == AnimatorControllerParameterType.Int);
                if (c.Mode == AnimatorConditionMode.If && Gate < 0)
                    Gate = p;
                if (controller.Parameters[p].Type == AnimatorControllerParameterType.Trigger && !triggers.Contains(p))
                    triggers.Add(p);
            }
            TriggersToConsume = triggers.ToArray();
            HasExitTime = source.HasExitTime;
            ExitTime = source.ExitTime;
            FixedDuration = source.HasFixedDuration;
            Duration = source.Duration;
            Offset = source.Offset;
            CanTransitionToSelf = source.CanTransitionToSelf;
        }
    }

    /// <param name="IntParameter">Whether the parameter tested is an int (else a float, bool or trigger).</param>
    internal readonly record struct Condition(AnimatorConditionMode Mode, int Parameter, float Threshold, bool IntParameter)
    {
        /// <summary>Whether the condition compares a float parameter (the others read bools, triggers or ints).</summary>
        public bool ReadsFloat => Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less && !IntParameter;
    }

    private static Transition[] BuildTransitions(RuntimeController controller, Layer layer, IReadOnlyList<AnimatorStateTransition> source)
    {
        var result = new List<Transition>(source.Count);
        foreach (var t in source)
        {
            // Neither exit time nor condition: it could never fire.
            if (t.HasExitTime || t.Conditions.Count > 0)
                result.Add(new Transition(controller, layer, t));
        }
        return result.ToArray();
    }
}
