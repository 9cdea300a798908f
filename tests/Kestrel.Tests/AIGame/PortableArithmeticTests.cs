using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Menus;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// The AI model's simulation computes beyond + − × ÷ and square root only through the portable functions: a
/// platform transcendental (the C library's, different between systems) or a library member that fuses multiply-adds
/// where the processor can (different between machines) makes two clients of one AI match drift apart. Every method
/// of the model's types is read as IL, lambdas, local functions and state machines included, and every call is
/// followed into the standard library's vector code, and into the program's own code outside those types, to see
/// what it calls in turn.
/// </summary>
public class PortableArithmeticTests
{
    // Types outside the model's namespaces whose results the model reads: the court's angle and vector helpers, the
    // ball's spin (in the match digest), and the transform hierarchy through which it reads a figure's hands and
    // ball node.
    private static readonly Type[] SharedWithTheModel =
    [
        typeof(AngleUtil), typeof(Vector2Extension), typeof(Vector3Extension), typeof(QuaternionExtension), typeof(BallSpin),
        typeof(Transform), typeof(PortableGeometry),
    ];

    // The program's own code that the model calls only to show the match or to read the local user's touch, named
    // type by type or method by method (a property by its accessor): calls into these are not followed. Every other
    // call into the program's own code is followed, however deep, whatever its namespace.
    private static readonly Exemption[] Presentation =
    [
        new(typeof(Canvas), "get_ScaleFactor", "pixels per canvas unit from the window's size: it places the local stick and touches, which reach the model as input"),
        new(typeof(Camera), nameof(Camera.WorldToScreenPoint), "where a figure is drawn on the local window, against which the local user's touch is picked"),
        new(typeof(GameCamera), "Follow", "the match camera's framing: it moves only the eye"),
        new(typeof(MatchSceneContent), "get_CameraRotation", "the camera's tilt when the scene is built: it places only the eye"),
        new(typeof(SoundClips), null, "makes the sound effects' samples"),
    ];

    private static readonly string[] PlatformFunctions =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi",
        "AcosPi", "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Pow", "Exp", "Exp2", "Exp10",
        "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Cbrt", "Hypot", "RootN",
        "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    ];

    [Fact]
    public void TheModelsSimulationCallsNoPlatformTranscendental()
    {
        Assembly game = typeof(AIPlayer).Assembly;
        var types = game.GetTypes()
            .Where(t => t.Namespace is "Kestrel.AIGame" or "Kestrel.AIStates")
            .Concat(SharedWithTheModel.SelectMany(WithNested))
            .Where(t => !Presentation.Any(e => e.Covers(t)))
            .Distinct()
            .ToList();
        Assert.All(Presentation, e => Assert.True(e.Member == null || e.Type.GetMember(e.Member, Checker.Declared).Length > 0, $"{e.Type.Name} has no {e.Member}"));
        Assert.Contains(typeof(AIPlayer), types);
        Assert.True(types.Count > 250, $"only {types.Count} types read");
        var faults = new Checker(types).Faults(types);
        Assert.True(faults.Count == 0, "platform arithmetic in the AI model:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheGuardFindsEveryKindOfCall()
    {
        var offender = WithNested(typeof(Offender)).ToList();
        var faults = new Checker(offender).Faults(offender);
        string all = string.Join("\n", faults);
        Assert.Contains("Offender.Direct calls System.MathF.Atan2", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Double calls System.Math.Pow", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Generic calls System.Single.SinCos", all, StringComparison.Ordinal);
        // Inside the library: the quaternion's sine and cosine, the blend's and the product's multiply-adds.
        Assert.Contains("Offender.Axis calls System.Numerics.Quaternion.CreateFromAxisAngle (", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Blend calls System.Numerics.Vector3.Lerp (", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Turn calls System.Numerics.Quaternion.op_Multiply (", all, StringComparison.Ordinal);
        // A lambda and a local function are compiled into other methods and types; they are read too.
        Assert.Contains("calls System.MathF.Tan", all, StringComparison.Ordinal);
        Assert.Contains("calls System.MathF.Exp", all, StringComparison.Ordinal);
        // Through the program's own code outside the model's types, however deep.
        Assert.Contains("Offender.Indirect calls Kestrel.Tests.AIGame.PortableArithmeticTests+Helper.Wave (Helper.Swing > MathF.Cos)", all, StringComparison.Ordinal);
        // Into the engine's widgets as into any own code: only named members are exempt, not their namespace.
        Assert.Contains("Offender.Turned calls Kestrel.Engine.UI.RectTransform.get_TurnedCentre (", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Clean", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Drawn", all, StringComparison.Ordinal);
        Assert.Equal(10, faults.Count);
    }

    private static IEnumerable<Type> WithNested(Type t) => new[] { t }.Concat(t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested));

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
            t = t.DeclaringType;
        return t;
    }

    /// <summary>A type with its nested ones when <see cref="Member"/> is null, else the type's methods of that name.</summary>
    private sealed record Exemption(Type Type, string? Member, string Why)
    {
        public bool Covers(Type t) => Member == null && Outermost(t) == Type;

        public bool Covers(MethodBase m) => m.DeclaringType is { } d && (Member == null ? Outermost(d) == Type : d == Type && m.Name == Member);
    }

    /// <summary>Reads methods' IL for calls (call, callvirt, newobj, ldftn, ldvirtftn) to platform arithmetic.</summary>
    private sealed class Checker
    {
        public const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        private const int LibraryDepth = 12;
        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        private readonly Dictionary<MethodBase, string?> _library = new();
        private readonly HashSet<Type> _read;

        /// <param name="read">The types read on their own: calls into them need not be followed.</param>
        public Checker(IEnumerable<Type> read) => _read = [.. read];

        public List<string> Faults(IReadOnlyList<Type> types)
        {
            var faults = new List<string>();
            foreach (Type type in types)
            {
                foreach (MethodBase method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    foreach (MethodBase target in Calls(method))
                    {
                        if (Platform(target) is { } why)
                            faults.Add($"{Name(type)}.{method.Name} calls {Name(target.DeclaringType!)}.{target.Name}{why}");
                    }
                }
            }
            return faults.Distinct().ToList();
        }

        /// <summary>Null when <paramref name="target"/> is portable; else "" for a platform function itself, or the path to one inside the library.</summary>
        private string? Platform(MethodBase target)
        {
            Type? owner = target.DeclaringType;
            if (owner == null)
                return null;
            if (IsOwnCode(owner))
                return Followed(target) && Inside(target, 0) is { } own ? " (" + own + ")" : null;
            if (owner.Assembly != typeof(object).Assembly)
                return null;
            if (IsPlatformFunction(target))
                return "";
            if (owner.Namespace is not ("System.Numerics" or "System.Runtime.Intrinsics"))
                return null;
            return Inside(target, 0) is { } path ? " (" + path + ")" : null;
        }

        private static bool IsOwnCode(Type t) => (t.Assembly.GetName().Name ?? "").StartsWith("Kestrel", StringComparison.Ordinal);

        /// <summary>Own code outside the types read on their own and outside presentation.</summary>
        private bool Followed(MethodBase m) => !_read.Contains(m.DeclaringType!) && !Presentation.Any(e => e.Covers(m));

        private static bool IsPlatformFunction(MethodBase m)
        {
            if (m.DeclaringType == typeof(System.Numerics.BitOperations))
                return false; // integer bit counts, named like the logarithms
            string ns = m.DeclaringType!.Namespace ?? "";
            bool arithmetic = m.DeclaringType == typeof(Math) || m.DeclaringType == typeof(MathF) || m.DeclaringType == typeof(float)
                || m.DeclaringType == typeof(double) || ns == "System.Numerics" || ns.StartsWith("System.Runtime.Intrinsics", StringComparison.Ordinal);
            return arithmetic && Array.IndexOf(PlatformFunctions, m.Name) >= 0;
        }

        /// <summary>The chain of library calls from <paramref name="m"/> to a platform function, or null.</summary>
        private string? Inside(MethodBase m, int depth)
        {
            if (_library.TryGetValue(m, out string? known))
                return known;
            _library[m] = null; // cuts recursion
            string? found = null;
            if (IsPlatformFunction(m))
                found = $"{m.DeclaringType!.Name}.{m.Name}";
            else if (depth < LibraryDepth)
            {
                bool own = m.DeclaringType is { } d && IsOwnCode(d);
                foreach (MethodBase inner in Calls(m))
                {
                    // From own code a call is judged as from the model's: into the library's vector code or into
                    // own code followed; from inside the library, every library call.
                    bool follow = inner.DeclaringType is { } t
                        && (IsOwnCode(t) ? Followed(inner) : t.Assembly == typeof(object).Assembly && (!own || IsPlatformFunction(inner) || t.Namespace is "System.Numerics" or "System.Runtime.Intrinsics"));
                    if (follow && Inside(inner, depth + 1) is { } path)
                    {
                        found = IsPlatformFunction(inner) ? path : $"{inner.DeclaringType!.Name}.{inner.Name} > {path}";
                        break;
                    }
                }
            }
            _library[m] = found;
            return found;
        }

        private static IEnumerable<MethodBase> Calls(MethodBase method)
        {
            MethodBody? body;
            try
            {
                body = method.GetMethodBody();
            }
            catch (InvalidOperationException)
            {
                yield break;
            }
            byte[]? il = body?.GetILAsByteArray();
            if (il == null)
                yield break;
            Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int i = 0;
            while (i < il.Length)
            {
                short value = il[i++];
                if (value == 0xFE)
                    value = (short)(0xFE00 | il[i++]);
                OpCode op = OpCodesByValue[value];
                int operand = op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
                if (op.OperandType == OperandType.InlineMethod)
                {
                    MethodBase? target = Resolve(method.Module, BitConverter.ToInt32(il, i), typeArguments, methodArguments);
                    if (target != null)
                        yield return target;
                }
                i += operand;
            }
        }

        private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
        {
            try
            {
                return module.ResolveMethod(token, typeArguments, methodArguments);
            }
            catch (ArgumentException)
            {
                return null; // a member of a generic instantiation that cannot be named here: the library's internals only
            }
        }

        private static string Name(Type t) => t.DeclaringType != null ? Name(t.DeclaringType) + "+" + t.Name : t.FullName ?? t.Name;
    }

    // Own code outside the model's types, as the court's helpers are.
    private static class Helper
    {
        public static float Wave(float x) => Swing(x) + 1f;

        private static float Swing(float x) => MathF.Cos(x);
    }

    // A fixture for the guard: each method calls platform arithmetic in its own way, but Clean.
    private static class Offender
    {
        public static float Direct(Vector2 v) => MathF.Atan2(v.X, v.Y);

        public static double Double(double x) => Math.Pow(x, 1.5);

        public static float Generic(float x) => float.SinCos(x).Sin;

        public static Quaternion Axis(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);

        public static Vector3 Blend(Vector3 a, Vector3 b) => Vector3.Lerp(a, b, 0.25f);

        public static Quaternion Turn(Quaternion a, Quaternion b) => a * b;

        public static Func<float, float> Lambda() => x => MathF.Tan(x);

        public static float Local(float x)
        {
            return Grow(x);
            static float Grow(float y) => MathF.Exp(y);
        }

        public static float Indirect(float x) => Helper.Wave(x) * 2f;

        public static Vector2 Turned(RectTransform r) => r.TurnedCentre;

        public static Vector3 Drawn(Camera c, Vector3 v) => c.WorldToScreenPoint(v);

        public static float Clean(Vector3 v) => MathF.Sqrt(MathF.Abs(Vector3.Dot(v, v))) + MathF.Floor(v.X) + PortableMath.Sin(v.Y);
    }
}
