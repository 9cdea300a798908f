using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrel.AIGame;

/// <summary>Copies objects of plain values (a state's options): a copy, or the values of one object into another of its class.</summary>
internal static class PlainValues
{
    private static readonly Dictionary<Type, Action<object, object>> Copiers = new();
    private static readonly Lock Guard = new();

    /// <summary>A new object of the class of <paramref name="source"/> with its values.</summary>
    public static object Copy(object source)
    {
        object copy = RuntimeHelpers.GetUninitializedObject(source.GetType());
        CopyInto(copy, source);
        return copy;
    }

    /// <summary>Gives <paramref name="target"/> the values of <paramref name="source"/>, an object of the same class.</summary>
    public static void CopyInto(object target, object source) => CopierOf(source.GetType())(target, source);

    /// <summary>The copier of the values of objects of <paramref name="type"/>: (target, source).</summary>
    public static Action<object, object> CopierOf(Type type)
    {
        lock (Guard)
        {
            if (!Copiers.TryGetValue(type, out var copier))
            {
                copier = Compile(type);
                Copiers[type] = copier;
            }
            return copier;
        }
    }

    private static Action<object, object> Compile(Type type)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var source = Expression.Parameter(typeof(object), "source");
        var t = Expression.Variable(type, "t");
        var s = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(t, Expression.Convert(target, type)),
            Expression.Assign(s, Expression.Convert(source, type)),
        };
        for (Type? level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (FieldInfo field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                body.Add(Expression.Assign(Expression.Field(t, field), Expression.Field(s, field)));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block([t, s], body), target, source).Compile();
    }
}
