using System.Reflection;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Calls clip events on an animator's receivers by method name. Methods are found by reflection once per
/// type and name, and bound to each receiver once, so firing an event allocates nothing.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly object MethodsLock = new();

    private Receiver[] _receivers = Array.Empty<Receiver>();
    private HashSet<string>? _reportedMissing;

    public void Add(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var r in _receivers)
        {
            if (ReferenceEquals(r.Target, target))
                return;
        }
        // Copy on write: an event handler may add or remove receivers while events are being sent.
        var grown = new Receiver[_receivers.Length + 1];
        _receivers.CopyTo(grown, 0);
        grown[^1] = new Receiver(target);
        _receivers = grown;
    }

    public void Remove(object target)
    {
        int i = Array.FindIndex(_receivers, r => ReferenceEquals(r.Target, target));
        if (i < 0)
            return;
        var shrunk = new Receiver[_receivers.Length - 1];
        Array.Copy(_receivers, 0, shrunk, 0, i);
        Array.Copy(_receivers, i + 1, shrunk, i, shrunk.Length - i);
        _receivers = shrunk;
    }

    public void Dispatch(AnimationEvent e, string stateName)
    {
        bool handled = false;
        foreach (var receiver in _receivers)
        {
            var call = receiver.Find(e.FunctionName);
            if (call == null)
                continue;
            handled = true;
            try
            {
                call(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        if (!handled && (_reportedMissing ??= new()).Add(e.FunctionName))
            Log.Warning($"animation event '{e.FunctionName}' of state '{stateName}' has no receiver");
    }

    private sealed class Receiver
    {
        public readonly object Target;
        private readonly Dictionary<string, Action<AnimationEvent>?> _bound = new();

        public Receiver(object target) => Target = target;

        public Action<AnimationEvent>? Find(string name)
        {
            if (!_bound.TryGetValue(name, out var call))
            {
                call = Bind(Target, name);
                _bound.Add(name, call);
            }
            return call;
        }
    }

    private static Action<AnimationEvent>? Bind(object target, string name)
    {
        var method = FindMethod(target.GetType(), name);
        if (method == null)
            return null;
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            var call = method.CreateDelegate<Action>(target);
            return _ => call();
        }
        var type = parameters[0].ParameterType;
        if (type == typeof(int))
        {
            var call = method.CreateDelegate<Action<int>>(target);
            return e => call(e.IntParameter);
        }
        if (type == typeof(float))
        {
            var call = method.CreateDelegate<Action<float>>(target);
            return e => call(e.FloatParameter);
        }
        if (type == typeof(string))
        {
            var call = method.CreateDelegate<Action<string>>(target);
            return e => call(e.StringParameter);
        }
        return method.CreateDelegate<Action<AnimationEvent>>(target);
    }

    /// <summary>The first instance method of that name, any visibility, this type before its bases, that takes nothing, an int, a float, a string or the event.</summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodsLock)
        {
            if (Methods.TryGetValue((type, name), out var known))
                return known;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && m.ReturnType == typeof(void) && !m.ContainsGenericParameters && Accepts(m.GetParameters()))
                    {
                        found = m;
                        break;
                    }
                }
            }
            Methods.Add((type, name), found);
            return found;
        }
    }

    private static bool Accepts(ParameterInfo[] parameters) => parameters.Length switch
    {
        0 => true,
        1 => parameters[0].ParameterType is var t && !parameters[0].IsOut && !t.IsByRef
             && (t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(AnimationEvent)),
        _ => false,
    };
}
