using System.Globalization;
using System.Collections;
using System.Numerics;
using System.Reflection;
using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Court;

/// <summary>
/// Bit-exact text of an object's state: every instance field its own game classes declare (event lists apart),
/// fixed-point and float values by their bits, components by their scene path, records, tweens and buffers by
/// content. Two runs, also of two separately built matches, are in the same state exactly when their texts are equal.
/// </summary>
internal static class EntityState
{
    private static readonly Assembly Game = typeof(Ball).Assembly;

    public static void Add(Dictionary<string, string> state, string prefix, object target)
    {
        for (Type? t = target.GetType(); t != null && t.Assembly == Game; t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The snapshot itself is not state: a run that never rolled back has none.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || IsSnapshot(f))
                    continue;
                state[prefix + "." + t.Name + "." + f.Name] = Text(f.GetValue(target), 0);
            }
        }
    }

    public static void AssertSame(Dictionary<string, string> expected, Dictionary<string, string> actual)
    {
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        var differences = expected.Where(e => e.Value != actual[e.Key]).Select(e => $"{e.Key}: {e.Value} <> {actual[e.Key]}").ToList();
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    public static string Bits(Vector3 v) => $"({Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)})";

    public static string Bits(Quaternion q) => $"({Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)})";

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>Layer 0 playback and every parameter, exactly.</summary>
    public static string Describe(Animator a)
    {
        AnimatorStateInfo cur = a.GetCurrentAnimatorStateInfo(0);
        AnimatorStateInfo next = a.GetNextAnimatorStateInfo(0);
        string text = $"{cur.Name}:{Bits(cur.NormalizedTime)}|{next.Name}:{Bits(next.NormalizedTime)}|{Bits(a.GetAnimatorTransitionInfo(0).NormalizedTime)}";
        foreach (AnimatorControllerParameter p in a.Parameters)
        {
            text += p.Type switch
            {
                AnimatorControllerParameterType.Float => $"|{p.Name}={Bits(a.GetFloat(p.NameHash))}",
                AnimatorControllerParameterType.Int => $"|{p.Name}={a.GetInteger(p.NameHash)}",
                _ => $"|{p.Name}={a.GetBool(p.NameHash)}",
            };
        }
        return text;
    }

    private static string Text(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return "null";
            case FixedPoint f:
                return f.RawValue.ToString(CultureInfo.InvariantCulture);
            case float f:
                return Bits(f);
            case Vector3 v:
                return Bits(v);
            case Quaternion q:
                return Bits(q);
            case string s:
                return "\"" + s + "\"";
            case bool or int or long or uint or Enum:
                return value.ToString()!;
            case RandomGenerator g:
                return g.State.ToString();
            case Component c:
                return c.GetType().Name + ":" + Path(c.Transform);
            case IEnumerable list:
                return "[" + string.Join(",", list.Cast<object?>().Select(e => Text(e, depth + 1))) + "]";
        }
        Type type = value.GetType();
        // Records, tweens and value types by content; other objects (snapshots, controllers) by kind only.
        if (depth < 3 && (type.IsValueType || type == typeof(Statistics) || type == typeof(PlayerInfo) || type == typeof(AnimatorTween)))
        {
            var parts = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType) && !IsSnapshot(f))
                .Select(f => f.Name + "=" + Text(f.GetValue(value), depth + 1));
            return "{" + string.Join(",", parts) + "}";
        }
        return type.Name;
    }

    private static bool IsSnapshot(FieldInfo f) => f.Name.Contains("backup", StringComparison.OrdinalIgnoreCase);

    private static string Path(Transform t) => t.Parent == null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
