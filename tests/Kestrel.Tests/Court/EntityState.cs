using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Court;

/// <summary>
/// Bit-exact text of what lives outside the simulation's fields: scene placements and animator playback (the fields
/// themselves are written by the match's state writer), and the comparison of two such states.
/// </summary>
internal static class EntityState
{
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
}
