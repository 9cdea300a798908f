using System.Reflection;
using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// How the fields of one state class go back to the values a constructor gave them, so that an object of the class
/// can be used again as if built anew. Every instance field, the framework's included, is one of:
/// a field that may change (copied back from the object's fresh values: values, texts, delegates and, when the
/// constructor left none, object references); the state's own object of plain values that the constructor made
/// (the object is put back and its values copied back); a readonly regulator (restarted, then the constructor's
/// calls on it are made again, with their draws); or a readonly field that never changes (a value, a text, a
/// delegate, or an object reference the constructor left empty). A class with any other field cannot be reused:
/// its objects are built afresh at every request, and <see cref="Reason"/> says why.
/// </summary>
internal sealed class StateLayout<T> where T : class
{
    private static readonly Dictionary<Type, StateLayout<T>> Layouts = new();
    private static readonly Lock Guard = new();

    // The copy (source, target) of the fields that may change, the owned objects' fields among them.
    private readonly Action<object, object>? _copy;
    // Object references the constructor leaves empty, writable or readonly.
    private readonly FieldInfo[] _emptyAtBuild;
    private readonly FieldInfo[] _owned;
    private readonly FieldInfo[] _regulators;

    /// <summary>Why objects of the class cannot be reused; none when they can.</summary>
    public string? Reason { get; }

    /// <summary>The layout of <paramref name="type"/>, built from the fresh values of <paramref name="fresh"/>, an object of it just constructed.</summary>
    public static StateLayout<T> For(Type type, State<T> fresh)
    {
        lock (Guard)
        {
            if (!Layouts.TryGetValue(type, out var layout))
            {
                layout = new StateLayout<T>(type, fresh);
                Layouts[type] = layout;
            }
            return layout;
        }
    }

    private StateLayout(Type type, State<T> fresh)
    {
        var copied = new List<FieldInfo>();
        var emptyAtBuild = new List<FieldInfo>();
        var owned = new List<FieldInfo>();
        var regulators = new List<FieldInfo>();
        var problems = new List<string>();
        foreach (FieldInfo field in FieldSnapshot.DeclaredFields(type))
        {
            if (field.DeclaringType == typeof(State<T>) && State<T>.IsBookkeeping(field.Name))
                continue;
            Type ft = field.FieldType;
            bool immutable = ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft);
            object? value = immutable ? null : field.GetValue(fresh);
            if (field.IsInitOnly)
            {
                if (ft == typeof(Regulator))
                    regulators.Add(field);
                else if (!immutable && value != null)
                    problems.Add($"{field.Name} keeps an object of {value.GetType().Name} that cannot be put back as built");
                else if (!immutable)
                    emptyAtBuild.Add(field);
                continue;
            }
            if (immutable || value == null)
            {
                copied.Add(field);
                if (!immutable)
                    emptyAtBuild.Add(field);
            }
            else if (IsPlainValues(value.GetType()))
            {
                copied.Add(field);
                owned.Add(field);
            }
            else
            {
                problems.Add($"{field.Name} holds an object of {value.GetType().Name} that cannot be put back as built");
            }
        }
        _emptyAtBuild = emptyAtBuild.ToArray();
        _owned = owned.ToArray();
        _regulators = regulators.ToArray();
        if (problems.Count > 0)
        {
            Reason = type.Name + ": " + string.Join("; ", problems);
            return;
        }
        // Many state classes are taken again only a few times in a match: their copy is compiled once it is used often.
        _copy = FieldSnapshot.CopyCompiledWhenUsed(type, copied);
    }

    /// <summary>
    /// A sealed class of writable value and text fields only, as a state's options are, each of them one that
    /// <see cref="FieldSnapshot"/> copies, so that its copy puts all of an object's values back.
    /// </summary>
    internal static bool IsPlainValues(Type type)
    {
        if (!type.IsClass || !type.IsSealed || typeof(Delegate).IsAssignableFrom(type) || type == typeof(string) || type == typeof(Regulator))
            return false;
        var copied = new HashSet<FieldInfo>(FieldSnapshot.CopiedFields(type));
        for (Type? level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (FieldInfo field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!copied.Contains(field) || !(field.FieldType.IsValueType || field.FieldType == typeof(string)))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The fresh values of <paramref name="state"/>, just constructed, whose constructor made the regulator calls
    /// <paramref name="steps"/>; none, and the reason, when they cannot be put back.
    /// </summary>
    public FreshState<T>? Capture(State<T> state, Regulator.Step[] steps, out string? reason)
    {
        reason = Reason;
        if (reason != null)
            return null;
        // The constructor must leave the same fields empty every time.
        foreach (FieldInfo field in _emptyAtBuild)
        {
            if (field.GetValue(state) != null)
            {
                reason = $"{state.GetType().Name}: {field.Name} is not always left empty by the constructor";
                return null;
            }
        }
        var owned = new object[_owned.Length];
        var ownedValues = new object[_owned.Length];
        for (int i = 0; i < _owned.Length; i++)
        {
            object? value = _owned[i].GetValue(state);
            if (value == null || !IsPlainValues(value.GetType()))
            {
                reason = $"{state.GetType().Name}: {_owned[i].Name} is not always given an object of plain values by the constructor";
                return null;
            }
            owned[i] = value;
            ownedValues[i] = FieldSnapshot.NewStorage(value);
            FieldSnapshot.Copy(value, ownedValues[i]);
        }
        var regulators = new List<Regulator>(_regulators.Length);
        foreach (FieldInfo field in _regulators)
        {
            if (field.GetValue(state) is Regulator regulator)
            {
                if (regulators.Contains(regulator))
                {
                    reason = $"{state.GetType().Name}: {field.Name} shares its regulator with another field";
                    return null;
                }
                regulators.Add(regulator);
            }
        }
        foreach (Regulator.Step step in steps)
        {
            if (!regulators.Contains(step.Regulator))
            {
                reason = $"{state.GetType().Name}: the constructor uses a regulator that is not its own";
                return null;
            }
        }
        return new FreshState<T>(this, state.CloneForReuse(), owned, ownedValues, regulators.ToArray(), steps);
    }

    /// <summary>
    /// Puts the fields of <paramref name="state"/> back to <paramref name="fresh"/>'s, its owned objects back in
    /// their fields (their values and the regulators aside).
    /// </summary>
    public void CopyBack(State<T> state, State<T> fresh) => _copy!(fresh, state);
}
