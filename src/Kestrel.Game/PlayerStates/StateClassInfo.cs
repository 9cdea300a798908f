using Kestrel.Court;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.PlayerStates;

/// <summary>
/// What the states of one class share, built once per class: the timer handlers by name (every public
/// parameterless void operation of the class, inherited ones included).
/// </summary>
internal sealed class StateClassInfo
{
    private static readonly ConcurrentDictionary<Type, StateClassInfo> Infos = new();
    private static readonly Func<Type, StateClassInfo> Create = t => new StateClassInfo(t);

    private readonly Dictionary<string, int> _handlerIds = new(StringComparer.Ordinal);
    private readonly MethodInfo[] _handlers;
    private Action<object, object>? _copyFields;

    private StateClassInfo(Type type)
    {
        Type = type;
        var handlers = new List<MethodInfo>();
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsSpecialName || m.IsGenericMethodDefinition)
                continue;
            if (_handlerIds.TryGetValue(m.Name, out int existing))
            {
                // A name hidden with 'new': the most derived declaration is the class's operation.
                if (IsMoreDerived(m.DeclaringType!, handlers[existing].DeclaringType!))
                    handlers[existing] = m;
                continue;
            }
            _handlerIds.Add(m.Name, handlers.Count);
            handlers.Add(m);
        }
        _handlers = handlers.ToArray();
    }

    public Type Type { get; }

    public int HandlerCount => _handlers.Length;

    public static StateClassInfo Of(Type type) => Infos.GetOrAdd(type, Create);

    /// <summary>The id of a handler name; an unknown name is a programming error.</summary>
    public int HandlerId(string name)
    {
        if (_handlerIds.TryGetValue(name, out int id))
            return id;
        throw new InvalidOperationException($"{Type.Name} has no public parameterless operation '{name}' to run as a timer handler.");
    }

    public string HandlerName(int id) => _handlers[id].Name;

    /// <summary>
    /// The one snapshot copy of the class's fields (<see cref="FieldSnapshot"/>), held so a copy needs no look-up;
    /// built at the first copy, as a match that never rolls back never needs it.
    /// </summary>
    public void CopyFields(object source, object target) => (_copyFields ??= FieldSnapshot.CopierOf(Type))(source, target);

    /// <summary>The class's handlers bound to one state object (virtual operations dispatch as usual).</summary>
    public Action[] BindHandlers(object state)
    {
        var bound = new Action[_handlers.Length];
        for (int i = 0; i < bound.Length; i++)
            bound[i] = _handlers[i].CreateDelegate<Action>(state);
        return bound;
    }

    private static bool IsMoreDerived(Type a, Type b) => a != b && a.IsSubclassOf(b);
}
