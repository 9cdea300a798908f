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
/// followed into the standard library's vector code, and into the program's own code outside those types, however
/// deep, to see what it calls in turn; a call to an abstract, virtual or interface member, into every override and
/// implementation of it in the program (the engine's calls of every component's Update among them).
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

    // The program's own code that the model calls only to show the match or to read the local user's touch, or that
    // only a dispatched call reaches and that runs only in the menus, named type by type or method by method (a
    // property by its accessor): calls into these are not followed. Every other call into the program's own code is
    // followed, however deep, whatever its namespace.
    private static readonly Exemption[] Presentation =
    [
        new(typeof(Canvas), "get_ScaleFactor", "pixels per canvas unit from the window's size: it places the local stick and touches, which reach the model as input"),
        new(typeof(Camera), nameof(Camera.WorldToScreenPoint), "where a figure is drawn on the local window, against which the local user's touch is picked"),
        new(typeof(GameCamera), "Follow", "the match camera's framing: it moves only the eye"),
        new(typeof(MatchSceneContent), "get_CameraRotation", "the camera's tilt when the scene is built: it places only the eye"),
        new(typeof(SoundClips), null, "makes the sound effects' samples"),
        new(typeof(RectRotationZSetter), "OnValueChanged", "turns a menu widget (the rank screens' arrows) by a bound value; any component's enabling may run a binding's setter, but no match has this one"),
    ];

    // The program's assemblies, searched for the overrides and implementations a dispatched call may run.
    private static readonly Assembly[] ProgramAssemblies =
    [
        typeof(PortableMath).Assembly, typeof(AIPlayer).Assembly, typeof(Kestrel.Desktop.HeadlessAIMatch).Assembly,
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
        var checker = new Checker(types);
        var faults = checker.Faults(types);
        Assert.True(faults.Count == 0, "platform arithmetic in the AI model, in:\n" + string.Join("\n", checker.Sources())
            + "\n\nreached from the model's (the most direct first):\n" + string.Join("\n", faults.OrderBy(f => f.Length)));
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
        // Through an abstract member of a generic base into the override, and through an interface, on an object or
        // on a type argument, into its implementation; the override beside it that computes plainly aside.
        Assert.Contains("Offender.Stepped calls Kestrel.Tests.AIGame.PortableArithmeticTests+Decay.Step (MathF.Exp)", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Waved calls Kestrel.Tests.AIGame.PortableArithmeticTests+Ripple.Kestrel.Tests.AIGame.PortableArithmeticTests.IWave.At (MathF.Sinh)", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Rippled calls Kestrel.Tests.AIGame.PortableArithmeticTests+Ripple.Kestrel.Tests.AIGame.PortableArithmeticTests.IWave.At (MathF.Sinh)", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Hold", all, StringComparison.Ordinal);
        // However deep, and around a cycle whichever end it is entered from.
        Assert.Contains("Offender.Deep calls Kestrel.Tests.AIGame.PortableArithmeticTests+Chain.D01 (Chain.D02 > ", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Ping calls Kestrel.Tests.AIGame.PortableArithmeticTests+Helper.Ping (MathF.Log)", all, StringComparison.Ordinal);
        Assert.Contains("Offender.Pong calls Kestrel.Tests.AIGame.PortableArithmeticTests+Helper.Pong (Helper.Ping > MathF.Log)", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Clean", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Drawn", all, StringComparison.Ordinal);
        Assert.Equal(16, faults.Count);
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

    /// <summary>
    /// Reads methods' IL for calls (call, callvirt, newobj, ldftn, ldvirtftn) to platform arithmetic. A call to an
    /// abstract, virtual or interface member is followed into the member itself and into every override and
    /// implementation of it in the program's own assemblies; calls are followed however deep, each method read once.
    /// </summary>
    private sealed class Checker
    {
        public const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        private readonly HashSet<Type> _read;
        private readonly Overrides _overrides;

        // Every method reached, with the calls from it that are followed.
        private readonly Dictionary<MethodBase, List<MethodBase>> _calls = new();

        // The methods that reach a platform function, each with the next call on its shortest way there (null for a
        // platform function itself).
        private readonly Dictionary<MethodBase, MethodBase?> _next = new();

        /// <param name="read">The types read on their own: calls into them need not be followed. Their assemblies are
        /// searched for overrides, besides the program's.</param>
        public Checker(IEnumerable<Type> read)
        {
            _read = [.. read];
            _overrides = new Overrides(ProgramAssemblies.Concat(_read.Select(t => t.Assembly)));
        }

        public List<string> Faults(IReadOnlyList<Type> types)
        {
            var read = types.SelectMany(t => t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared))).ToList();
            Explore(read);
            var faults = new List<string>();
            foreach (MethodBase method in read)
            {
                foreach (MethodBase target in _calls[method].Where(_next.ContainsKey))
                {
                    string why = IsPlatformFunction(target) ? "" : " (" + string.Join(" > ", Path(target)) + ")";
                    faults.Add($"{Name(method.DeclaringType!)}.{method.Name} calls {Name(target.DeclaringType!)}.{target.Name}{why}");
                }
            }
            return faults.Distinct().ToList();
        }

        /// <summary>
        /// The own methods reached that call a platform function, or library code that does: where a fault is to be
        /// mended, whatever way the model reaches it.
        /// </summary>
        public IEnumerable<string> Sources() => _calls
            .Where(c => c.Key.DeclaringType is { } d && IsOwnCode(d))
            .SelectMany(c => c.Value.Where(t => !IsOwnCode(t.DeclaringType!) && _next.ContainsKey(t))
                .Select(t => $"{Name(c.Key.DeclaringType!)}.{c.Key.Name} > {t.DeclaringType!.Name}.{t.Name}" + string.Concat(Path(t).Select(p => " > " + p))))
            .Distinct()
            .Order(StringComparer.Ordinal);

        /// <summary>Reads every method reached from <paramref name="read"/>, then finds which of them reach a platform function.</summary>
        private void Explore(IEnumerable<MethodBase> read)
        {
            var pending = new Stack<MethodBase>(read);
            while (pending.TryPop(out MethodBase? m))
            {
                if (_calls.ContainsKey(m))
                    continue;
                var calls = new List<MethodBase>();
                _calls[m] = calls;
                if (IsPlatformFunction(m))
                    continue;
                bool fromOwnCode = m.DeclaringType is { } d && IsOwnCode(d);
                foreach (Call call in Calls(m))
                {
                    var targets = call.Dispatched && fromOwnCode ? _overrides.Of(call.Target, call.Constrained).Prepend(call.Target) : [call.Target];
                    foreach (MethodBase target in targets.Where(t => Follows(t, fromOwnCode) && !calls.Contains(t)))
                    {
                        calls.Add(target);
                        pending.Push(target);
                    }
                }
            }

            // Backwards from the platform functions, a level at a time: each caller learns its shortest way to one.
            var callers = new Dictionary<MethodBase, List<MethodBase>>();
            foreach ((MethodBase caller, List<MethodBase> calls) in _calls)
            {
                foreach (MethodBase callee in calls)
                    (callers.TryGetValue(callee, out var list) ? list : callers[callee] = []).Add(caller);
            }
            var level = new Queue<MethodBase>();
            foreach (MethodBase m in _calls.Keys.Where(IsPlatformFunction))
            {
                _next[m] = null;
                level.Enqueue(m);
            }
            while (level.TryDequeue(out MethodBase? callee))
            {
                foreach (MethodBase caller in callers.GetValueOrDefault(callee) ?? [])
                {
                    if (_next.TryAdd(caller, callee))
                        level.Enqueue(caller);
                }
            }
        }

        /// <summary>The calls after <paramref name="m"/> on its way to a platform function, the function last.</summary>
        private IEnumerable<string> Path(MethodBase m)
        {
            for (MethodBase? n = _next[m]; n != null; n = _next[n])
                yield return $"{n.DeclaringType!.Name}.{n.Name}";
        }

        /// <summary>
        /// Whether a call to <paramref name="target"/> is followed. From own code a call is judged as from the
        /// model's: into the library's vector code or into own code outside the types read and outside presentation;
        /// from inside the library, every library call.
        /// </summary>
        private bool Follows(MethodBase target, bool fromOwnCode) => target.DeclaringType is { } owner && (IsOwnCode(owner)
            ? !_read.Contains(owner) && !Presentation.Any(e => e.Covers(target))
            : owner.Assembly == typeof(object).Assembly
                && (!fromOwnCode || IsPlatformFunction(target) || owner.Namespace is "System.Numerics" or "System.Runtime.Intrinsics"));

        private static bool IsOwnCode(Type t) => (t.Assembly.GetName().Name ?? "").StartsWith("Kestrel", StringComparison.Ordinal);

        private static bool IsPlatformFunction(MethodBase m)
        {
            if (m.DeclaringType == typeof(System.Numerics.BitOperations))
                return false; // integer bit counts, named like the logarithms
            string ns = m.DeclaringType!.Namespace ?? "";
            bool arithmetic = m.DeclaringType == typeof(Math) || m.DeclaringType == typeof(MathF) || m.DeclaringType == typeof(float)
                || m.DeclaringType == typeof(double) || ns == "System.Numerics" || ns.StartsWith("System.Runtime.Intrinsics", StringComparison.Ordinal);
            return arithmetic && Array.IndexOf(PlatformFunctions, m.Name) >= 0;
        }

        /// <summary>One call in a method's IL: whether it is dispatched on the object's type, and on which type a constrained. prefix names.</summary>
        private readonly record struct Call(MethodBase Target, bool Dispatched, Type? Constrained);

        private static IEnumerable<Call> Calls(MethodBase method)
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
            Type? constrained = null;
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
                if (op == OpCodes.Constrained)
                    constrained = ResolveType(method.Module, BitConverter.ToInt32(il, i), typeArguments, methodArguments);
                else if (op.OperandType == OperandType.InlineMethod)
                {
                    MethodBase? target = Resolve(method.Module, BitConverter.ToInt32(il, i), typeArguments, methodArguments);
                    if (target != null)
                    {
                        // callvirt of a virtual member, ldvirtftn, or a constrained call of an interface's static virtual.
                        bool dispatched = target.IsAbstract || (target.IsVirtual && !target.IsFinal && (target.IsStatic || op == OpCodes.Callvirt || op == OpCodes.Ldvirtftn));
                        yield return new Call(target, dispatched, constrained);
                    }
                    constrained = null;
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

        private static Type? ResolveType(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
        {
            try
            {
                return module.ResolveType(token, typeArguments, methodArguments);
            }
            catch (ArgumentException)
            {
                return null; // as unknown: every implementation is followed
            }
        }

        private static string Name(Type t) => t.DeclaringType != null ? Name(t.DeclaringType) + "+" + t.Name : t.FullName ?? t.Name;
    }

    /// <summary>
    /// The overrides and interface implementations in a set of assemblies, by the definition of the member they
    /// override or implement (the generic one for a member of a generic type or a generic method), found once.
    /// </summary>
    private sealed class Overrides
    {
        private readonly Dictionary<(Module Module, int Token), List<MethodInfo>> _byMember = new();

        public Overrides(IEnumerable<Assembly> assemblies)
        {
            foreach (Type type in assemblies.Distinct().SelectMany(a => a.GetTypes()).Where(t => !t.IsInterface))
            {
                foreach (MethodInfo m in type.GetMethods(Checker.Declared).Where(m => m.IsVirtual))
                {
                    MethodInfo root = m.GetBaseDefinition();
                    if (Key(root) != Key(m))
                        Add(root, m);
                }
                foreach (Type face in type.GetInterfaces())
                {
                    InterfaceMapping map = type.GetInterfaceMap(face);
                    for (int k = 0; k < map.InterfaceMethods.Length; k++)
                        Add(map.InterfaceMethods[k], map.TargetMethods[k]);
                }
            }
        }

        /// <summary>
        /// What a dispatched call of <paramref name="member"/> may run besides the member itself: its overrides in
        /// types derived from its own, or its interface's implementations; only the one of <paramref name="constrained"/>
        /// when a constrained. prefix names a value type.
        /// </summary>
        public IEnumerable<MethodInfo> Of(MethodBase member, Type? constrained)
        {
            if (member is not MethodInfo info || !_byMember.TryGetValue(Key(info.GetBaseDefinition()), out List<MethodInfo>? all))
                return [];
            Type owner = member.DeclaringType!;
            IEnumerable<MethodInfo> found = owner.IsInterface ? all : all.Where(m => Derives(m.DeclaringType!, owner));
            if (constrained is { IsValueType: true, IsGenericParameter: false })
                found = found.Where(m => m.DeclaringType == constrained || (constrained.IsGenericType && m.DeclaringType == constrained.GetGenericTypeDefinition()));
            return found;
        }

        private void Add(MethodInfo member, MethodInfo implementation)
        {
            // As its own type reflects it, whichever type's map named it.
            if (implementation.ReflectedType != implementation.DeclaringType)
                implementation = (MethodInfo)MethodBase.GetMethodFromHandle(implementation.MethodHandle, implementation.DeclaringType!.TypeHandle)!;
            if (!_byMember.TryGetValue(Key(member), out List<MethodInfo>? list))
                _byMember[Key(member)] = list = [];
            if (!list.Contains(implementation))
                list.Add(implementation);
        }

        private static (Module, int) Key(MethodInfo m)
        {
            MethodInfo definition = m.IsGenericMethod ? m.GetGenericMethodDefinition() : m;
            return (definition.Module, definition.MetadataToken);
        }

        /// <summary>Whether <paramref name="type"/> is <paramref name="ancestor"/> or derives from it, generic types by their definitions.</summary>
        private static bool Derives(Type type, Type ancestor)
        {
            Type goal = Definition(ancestor);
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (Definition(t) == goal)
                    return true;
            }
            return false;
        }

        private static Type Definition(Type t) => t.IsGenericType ? t.GetGenericTypeDefinition() : t;
    }

    // Own code outside the model's types, as the court's helpers are.
    private static class Helper
    {
        public static float Wave(float x) => Swing(x) + 1f;

        private static float Swing(float x) => MathF.Cos(x);

        public static float Ping(float x)
        {
            float y = x > 1f ? Pong(x * 0.5f) : x;
            return MathF.Log(y);
        }

        public static float Pong(float x) => Ping(x - 1f);
    }

    // A chain longer than any depth a reader might stop at.
    private static class Chain
    {
        public static float D01(float x) => D02(x) + 1f;
        private static float D02(float x) => D03(x) + 1f;
        private static float D03(float x) => D04(x) + 1f;
        private static float D04(float x) => D05(x) + 1f;
        private static float D05(float x) => D06(x) + 1f;
        private static float D06(float x) => D07(x) + 1f;
        private static float D07(float x) => D08(x) + 1f;
        private static float D08(float x) => D09(x) + 1f;
        private static float D09(float x) => D10(x) + 1f;
        private static float D10(float x) => D11(x) + 1f;
        private static float D11(float x) => D12(x) + 1f;
        private static float D12(float x) => D13(x) + 1f;
        private static float D13(float x) => D14(x) + 1f;
        private static float D14(float x) => D15(x) + 1f;
        private static float D15(float x) => D16(x) + 1f;
        private static float D16(float x) => MathF.Pow(x, 3f);
    }

    // Members the model would reach only through dispatch: an abstract one of a generic base, and an interface's.
    private abstract class Body<T>
    {
        public abstract T Step(T x);
    }

    private sealed class Decay : Body<float>
    {
        public override float Step(float x) => MathF.Exp(-x);
    }

    private sealed class Hold : Body<float>
    {
        public override float Step(float x) => MathF.Sqrt(x);
    }

    private interface IWave
    {
        float At(float x);
    }

    private struct Ripple : IWave
    {
        float IWave.At(float x) => MathF.Sinh(x);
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

        public static float Ping(float x) => Helper.Ping(x);

        public static float Pong(float x) => Helper.Pong(x);

        public static float Deep(float x) => Chain.D01(x);

        public static float Stepped(Body<float> body, float x) => body.Step(x);

        public static float Waved(IWave wave, float x) => wave.At(x);

        public static float Rippled<T>(T wave, float x) where T : IWave => wave.At(x);

        public static Vector2 Turned(RectTransform r) => r.TurnedCentre;

        public static Vector3 Drawn(Camera c, Vector3 v) => c.WorldToScreenPoint(v);

        public static float Clean(Vector3 v) => MathF.Sqrt(MathF.Abs(Vector3.Dot(v, v))) + MathF.Floor(v.X) + PortableMath.Sin(v.Y);
    }
}
