using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrel.Court;

/// <summary>
/// The one rollback copy of the simulation's objects (bodies, entities, teams, player states): every instance field
/// the object's own classes declare, from its class down to the first engine or system base, is copied by plain
/// assignment, except readonly fields (each object's own wiring and buffers; a buffer that holds state is marked
/// <see cref="SnapshotContentsAttribute"/> and its contents copied by its owner), delegates and event lists
/// (subscribers are wiring) and the snapshot's own storage (<see cref="SnapshotCopyAttribute"/>). A field added to
/// any of these classes is in the snapshot without further code. The copy of each class is compiled once.
/// </summary>
public static class FieldSnapshot
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Engine = typeof(Behaviour).Assembly;
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copies = new();
    private static readonly Func<Type, Action<object, object>> Build = BuildCopy;

    /// <summary>Every instance field the simulation's own classes of <paramref name="type"/> declare, class first.</summary>
    public static IEnumerable<FieldInfo> DeclaredFields(Type type)
    {
        for (Type? t = type; t != null && t != typeof(object) && t.Assembly != Engine; t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
                yield return f;
        }
    }

    /// <summary>The fields <see cref="Copy"/> assigns.</summary>
    public static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        foreach (FieldInfo f in DeclaredFields(type))
        {
            if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(SnapshotCopyAttribute)))
                continue;
            yield return f;
        }
    }

    /// <summary>Copies the snapshot's fields of <paramref name="source"/> into <paramref name="target"/>, of the same class.</summary>
    public static void Copy(object source, object target)
    {
        Type type = source.GetType();
        if (target.GetType() != type)
            throw new ArgumentException("a snapshot copies between objects of one class, not " + type.Name + " and " + target.GetType().Name);
        Copies.GetOrAdd(type, Build)(source, target);
    }

    /// <summary>
    /// The compiled copy of <paramref name="type"/>'s fields, for callers that copy one class often and keep it
    /// (no look-up per copy); both objects must be of exactly that class.
    /// </summary>
    public static Action<object, object> CopierOf(Type type) => Copies.GetOrAdd(type, Build);

    /// <summary>Storage for the snapshot of <paramref name="obj"/>: an object of its class that no constructor ran on.</summary>
    public static T NewStorage<T>(T obj) where T : class => (T)RuntimeHelpers.GetUninitializedObject(obj.GetType());

    private static Action<object, object> BuildCopy(Type type) => CompileCopy(type, CopiedFields(type));

    /// <summary>
    /// A compiled copy (source, target) of <paramref name="fields"/>, fields of <paramref name="type"/> or its bases,
    /// between two objects of exactly that class, by plain assignment.
    /// </summary>
    internal static Action<object, object> CompileCopy(Type type, IEnumerable<FieldInfo> fields)
    {
        ParameterExpression source = Expression.Parameter(typeof(object), "source");
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression t = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(source, type)),
            Expression.Assign(t, Expression.Convert(target, type)),
        };
        foreach (FieldInfo f in fields)
            body.Add(Expression.Assign(Expression.Field(t, f), Expression.Field(s, f)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block([s, t], body), source, target).Compile();
    }

    /// <summary>
    /// The same copy as <see cref="CompileCopy"/>, made field by field through reflection (which allocates) for its
    /// first uses and compiled once it has been used often enough: a class copied only a few times in a short run
    /// then costs no compiling.
    /// </summary>
    internal static Action<object, object> CopyCompiledWhenUsed(Type type, IEnumerable<FieldInfo> fields)
        => new FieldCopy(type, [.. fields]).Copy;

    private sealed class FieldCopy(Type type, FieldInfo[] fields)
    {
        private const int CompileAfter = 16;

        private Action<object, object>? _compiled;
        private int _uses;

        public void Copy(object source, object target)
        {
            if (_compiled is { } compiled)
            {
                compiled(source, target);
                return;
            }
            if (Interlocked.Increment(ref _uses) >= CompileAfter)
            {
                (_compiled = CompileCopy(type, fields))(source, target);
                return;
            }
            foreach (FieldInfo f in fields)
                f.SetValue(target, f.GetValue(source));
        }
    }
}
