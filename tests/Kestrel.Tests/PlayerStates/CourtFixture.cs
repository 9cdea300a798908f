using System.Collections.Concurrent;
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.PlayerStates;

/// <summary>Which state machine a fixture player gets.</summary>
public enum Control { Manual, Auto, Dummy }

/// <summary>
/// A small live court for state tests: two teams, the ball, a match whose clocks a test can set, and players on
/// given spots, each with an input handler and a state machine, stepped by the match's own loop. Players are
/// added in lock-step order and join team ID % 2, as in the match. <see cref="Describe"/> writes every body, state
/// (all fields of every state object, timers included), ball and team field, so two runs can be compared exactly.
/// Use in a test class of <see cref="EngineCollection"/>; dispose it in the test's Dispose.
/// </summary>
public sealed class CourtFixture : IDisposable
{
    /// <param name="controller">The players' animator controller; <see cref="PlayerController"/> when none is given.</param>
    public CourtFixture(AnimatorController? controller = null)
    {
        Controller = controller ?? PlayerController();
        Engine = new EngineFixture();
        Physics = ISingleton.getIPhysics();
        Physics.ReleasePhysics();
        Match = new GameObject("Match").AddComponent<Match>();
        Ball = new GameObject("Ball").AddComponent<Ball>();
        Teams = [new Team(Ball), new Team(Ball)];
        Teams[0].setOpponentTeam(Teams[1]);
        Teams[1].setOpponentTeam(Teams[0]);
        Match.Simulation.Teams = Teams;
        Match.Simulation.Entities.Add(Ball);
    }

    public EngineFixture Engine { get; }

    /// <summary>Every player's animator plays this controller, stepped by hand as in the match.</summary>
    public AnimatorController Controller { get; }

    public IPhysicsManager Physics { get; }

    public Match Match { get; }

    public Ball Ball { get; }

    public Team[] Teams { get; }

    public List<Player> Players { get; } = new();

    /// <summary>Number of the next step (the random generator is reseeded with it).</summary>
    public int Frame => Match.Simulation.FrameCounter;

    public bool HasBackup => !Match.Simulation.IsConfirmed;

    /// <summary>
    /// Adds the next player in lock-step order on (x, 0, z), facing <paramref name="direction"/> (radians), with every
    /// ability 500 and height 200 unless <paramref name="setup"/> changes them; it runs before the state machine is
    /// built, so abilities set there reach the speeds. Slot partners (IDs 2k and 2k + 1) mark each other.
    /// </summary>
    public Player AddPlayer(int x, int z, Control control = Control.Auto, Action<Player>? setup = null, FixedPoint direction = default)
    {
        if (Ball.Holder != null || Frame > 0)
            throw new InvalidOperationException("add every player before the first step");
        int id = Players.Count;
        var model = new GameObject("Player " + id);
        Animator animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller;
        animator.Enabled = false;
        Player p = model.AddComponent<Player>();
        p.Ability = TypicalAbility();
        p.role = (Player.Role)(id / 2 % 3);
        p.Ball = Ball;
        p.Team = Teams[id % 2];
        p.ID = id;
        setup?.Invoke(p);
        p.InputHandler = new InputHandler();
        p.StateMachine = control switch
        {
            Control.Manual => new FSMPlayerManual(p, Match),
            Control.Dummy => new FSMPlayerDummy(p, Match),
            _ => new FSMPlayerAuto(p, Match),
        };
        p.setHeight(p.Ability.height);
        p.initPhysics();
        p.physics!.SetPos(new FixedVector3(x, 0, z));
        p.physics.CurrentDirection = direction;
        p.physics.StopRotate();
        p.Team.Players.Add(p);
        Players.Add(p);
        // Players in lock-step order, the ball last.
        Match.Simulation.Entities.Insert(Players.Count - 1, p);
        if (id % 2 == 1)
        {
            p.Marker = Players[id - 1];
            Players[id - 1].Marker = p;
        }
        return p;
    }

    /// <summary>The parameters the player states write; add parameters before building the fixture for more.</summary>
    public static AnimatorController PlayerController() => PlayerStateParameters.Controller();

    /// <summary>Height 200 and every ability 500, the reference of the formulas.</summary>
    public static PlayerInfo TypicalAbility()
    {
        FixedPoint a = 500;
        return new PlayerInfo
        {
            height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a,
            shoot3 = a, dunk = a, dribble = a, pass = a, rebound = a, steal = a, block = a,
        };
    }

    public FSMPlayer MachineOf(Player p) => p.StateMachine!;

    public InputHandler InputOf(Player p) => p.InputHandler!;

    public IEnumerable<FSMPlayer> Machines => Players.Select(p => p.StateMachine!);

    public IEnumerable<InputHandler> Inputs => Players.Select(p => p.InputHandler!);

    /// <summary>Requests <paramref name="key"/> for every player (as the match does at a jump ball or a new round).</summary>
    public void RequestAll(FSMPlayer.State key, object? param = null)
    {
        foreach (FSMPlayer m in Machines)
            m.SetNextState(key, param);
    }

    /// <summary>
    /// Requests <paramref name="key"/> with <paramref name="param"/> for <paramref name="p"/> (Idle as his team's
    /// state maps it) and steps once, so the state has been entered; returns it.
    /// </summary>
    public PSBase Enter(Player p, FSMPlayer.State key, object? param = null)
    {
        FSMPlayer m = MachineOf(p);
        if (key == FSMPlayer.State.Idle)
            key = FSMPlayer.IdleStateOf(p.Team);
        m.SetNextState(key, param);
        Step();
        Assert.Equal(key, m.CurrentKey);
        return m.GetState(key)!;
    }

    /// <inheritdoc cref="Enter(Player, FSMPlayer.State, object?)"/>
    public T Enter<T>(Player p, FSMPlayer.State key, object? param = null) where T : PSBase => (T)Enter(p, key, param);

    /// <summary>One step of the match's own loop.</summary>
    public void Step() => Match.UpdateFrame(Consts.TIME_PER_FRAME);

    public void Step(int steps)
    {
        for (int i = 0; i < steps; i++)
            Step();
    }

    /// <summary>The match's rollback snapshot.</summary>
    public void Backup() => Match.Backup();

    /// <summary>Back to the match's snapshot.</summary>
    public void Restore() => Match.Restore();

    /// <summary>
    /// Every simulation field of the court as text: each body, each player's running and pending key and all fields
    /// of every state object in his table (timers included), the ball, the teams and the random generator.
    /// </summary>
    public string Describe()
    {
        var text = new TextSink();
        Write(text);
        return text.ToString();
    }

    /// <summary>
    /// A 64-bit digest of what <see cref="Describe"/> writes, folded without the text (many times faster, for
    /// comparing every step of long runs). Digests compare within one test process only.
    /// </summary>
    public ulong Hash()
    {
        var hash = new HashSink();
        Write(hash);
        return hash.Value;
    }

    /// <summary>
    /// Whether <see cref="Describe"/> and <see cref="Hash"/> include the fields in floating point (drawn spin,
    /// animator speeds): presentation, never read by the fixed-point simulation. On by default.
    /// </summary>
    public bool Presentation { get; set; } = true;

    private void Write(StateSink sink)
    {
        sink.Label("frame ");
        sink.Number(Frame);
        sink.Label(" random ");
        RandomState r = Kestrel.Engine.Random.State;
        sink.Number(r.X);
        sink.Number(r.Y);
        sink.Number(r.Z);
        sink.Number(r.W);
        sink.Line();
        for (int i = 0; i < Physics.Bodies.Count; i++)
        {
            sink.Label("body ");
            sink.Number(i);
            sink.Label(":");
            StateText.WriteFields(sink, Presentation, Physics.Bodies[i]);
            sink.Line();
        }
        foreach (Player p in Players)
        {
            FSMPlayer m = p.StateMachine!;
            sink.Label("player ");
            sink.Number(p.ID);
            sink.Label(" state ");
            sink.Enum((long)m.CurrentKey, typeof(FSMPlayer.State));
            sink.Label(" next ");
            sink.Enum((long)m.NextKey, typeof(FSMPlayer.State));
            sink.Label(" dribbled ");
            sink.Flag(p.HasDribbled);
            sink.Label(" animator");
            // Float parameters follow tweens, which are presentation and outside the snapshot.
            Animator a = p.Animator!;
            for (int i = 0; i < a.ParameterCount; i++)
            {
                AnimatorControllerParameter param = a.GetParameter(i);
                if (param.Type == AnimatorControllerParameterType.Float)
                    continue;
                sink.Label(" ");
                sink.Label(param.Name);
                sink.Label("=");
                if (param.Type == AnimatorControllerParameterType.Int)
                    sink.Number(a.GetInteger(param.NameHash));
                else
                    sink.Flag(a.GetBool(param.NameHash));
            }
            sink.Line();
            for (int k = 1; k < FSMPlayer.StateCount; k++)
            {
                PSBase? s = m.GetState((FSMPlayer.State)k);
                if (s == null)
                    continue;
                sink.Label("  ");
                sink.Enum(k, typeof(FSMPlayer.State));
                sink.Label(" ");
                sink.Label(s.GetType().Name);
                sink.Label(":");
                StateText.WriteFields(sink, Presentation, s);
                sink.Label(" timers");
                for (int t = 0; t < s.TimerCount; t++)
                {
                    sink.Label(" ");
                    sink.Number(s.TimerFrame(t));
                    sink.Label("=");
                    sink.Text(s.TimerHandler(t));
                }
                sink.Line();
            }
        }
        sink.Label("ball:");
        StateText.WriteFields(sink, Presentation, Ball);
        sink.Line();
        foreach (Team t in Teams)
        {
            sink.Label("team:");
            StateText.WriteFields(sink, Presentation, t);
            sink.Line();
        }
    }

    public void Dispose()
    {
        foreach (Player p in Players)
            p.StateMachine!.Dispose();
        Physics.ReleasePhysics();
        Engine.Dispose();
    }
}

/// <summary>Where the court's fields are written: as text for people, or folded into a digest.</summary>
internal abstract class StateSink
{
    /// <summary>Structure: names and separators, the same in any two runs of one court.</summary>
    public abstract void Label(string text);

    public abstract void Line();

    /// <summary>Structure that tells values apart (null, list bounds), so the digest folds it too.</summary>
    public abstract void Mark(string text);

    public abstract void Number(long value);

    /// <summary>A string value (in quotes in the text).</summary>
    public abstract void Text(string value);

    public abstract void Flag(bool value);

    /// <summary>An enum value: its number, and its type for the name in the text.</summary>
    public abstract void Enum(long value, Type type);

    /// <summary>A reference that is wiring, not state (the match, a machine, a body): its class in the text only.</summary>
    public abstract void Wiring(Type type);
}

internal sealed class TextSink : StateSink
{
    private readonly StringBuilder _sb = new(1 << 16);

    public override void Label(string text) => _sb.Append(text);

    public override void Line() => _sb.Append('\n');

    public override void Mark(string text) => _sb.Append(text);

    public override void Number(long value) => _sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public override void Text(string value) => _sb.Append('"').Append(value).Append('"');

    public override void Flag(bool value) => _sb.Append(value);

    public override void Enum(long value, Type type) => _sb.Append(System.Enum.ToObject(type, value));

    public override void Wiring(Type type) => _sb.Append('<').Append(type.Name).Append('>');

    public override string ToString() => _sb.ToString();
}

/// <summary>FNV-1a over the values; the structure is the same in the runs compared, so labels are left out.</summary>
internal sealed class HashSink : StateSink
{
    public ulong Value = 14695981039346656037UL;

    public void Fold(ulong v) => Value = (Value ^ v) * 1099511628211UL;

    public void Fold(bool b) => Fold(b ? 1UL << 41 : 1UL << 42);

    public void Fold(float f) => Fold((ulong)(uint)BitConverter.SingleToInt32Bits(f) | 1UL << 44);

    public void Fold(double d) => Fold((ulong)BitConverter.DoubleToInt64Bits(d) ^ 1UL << 45);

    public override void Label(string text)
    {
    }

    public override void Line()
    {
    }

    public override void Mark(string text) => Fold(0x9E3779B97F4A7C15UL ^ text[0]);

    public override void Number(long value) => Fold((ulong)value);

    // Strings hash the same within the process, which is all a digest is compared in.
    public override void Text(string value) => Fold((ulong)(uint)value.GetHashCode() | 1UL << 40);

    public override void Flag(bool value) => Fold(value);

    public override void Enum(long value, Type type) => Fold((ulong)value ^ 1UL << 43);

    public override void Wiring(Type type)
    {
    }
}

/// <summary>
/// Field-by-field writing of simulation objects, for exact comparison of two runs. The writer of each class is
/// compiled once (typed reads, no boxing of numbers): the rollback tests write the whole court after every step.
/// </summary>
internal static class StateText
{
    private const int MaxDepth = 3;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Writers by class and whether presentation fields are in; struct writers by type and depth.
    private static readonly ConcurrentDictionary<(Type, bool), Action<object, StateSink>> ObjectWriters = new();
    private static readonly ConcurrentDictionary<(Type, bool), Action<object, HashSink>> HashWriters = new();
    private static readonly ConcurrentDictionary<(Type, int), Action<object, StateSink>> ValueWriters = new();
    private static readonly Func<(Type, bool), Action<object, StateSink>> BuildObject = BuildObjectWriter;
    private static readonly Func<(Type, bool), Action<object, HashSink>> BuildHash = BuildHashWriter;
    private static readonly Func<(Type, int), Action<object, StateSink>> BuildValue = BuildValueWriter;

    private static readonly MethodInfo FoldNumber = typeof(HashSink).GetMethod(nameof(HashSink.Fold), [typeof(ulong)])!;

    private static readonly MethodInfo LabelMethod = typeof(StateSink).GetMethod(nameof(StateSink.Label))!;
    private static readonly MethodInfo MarkMethod = typeof(StateSink).GetMethod(nameof(StateSink.Mark))!;
    private static readonly MethodInfo NumberMethod = typeof(StateSink).GetMethod(nameof(StateSink.Number))!;
    private static readonly MethodInfo FlagMethod = typeof(StateSink).GetMethod(nameof(StateSink.Flag))!;
    private static readonly MethodInfo EnumMethod = typeof(StateSink).GetMethod(nameof(StateSink.Enum), [typeof(long), typeof(Type)])!;
    private static readonly MethodInfo StringMethod = typeof(StateText).GetMethod(nameof(WriteString), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo PlayerMethod = typeof(StateText).GetMethod(nameof(WritePlayer), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReferenceMethod = typeof(StateText).GetMethod(nameof(WriteReference), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ObjectMethod = typeof(StateText).GetMethod(nameof(WriteObject), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Every instance field of <paramref name="obj"/> up to the entity base, except wiring and snapshot storage
    /// (delegates, bound handlers, fields named for the backup), which are not simulation state; without
    /// <paramref name="presentation"/>, also the fields in floating point.
    /// </summary>
    public static void WriteFields(StateSink sink, bool presentation, object obj)
    {
        if (sink is HashSink hash)
            HashWriters.GetOrAdd((obj.GetType(), presentation), BuildHash)(obj, hash);
        else
            ObjectWriters.GetOrAdd((obj.GetType(), presentation), BuildObject)(obj, sink);
    }

    // The fields the writers take, in declaration order from the class down to the entity base.
    private static IEnumerable<FieldInfo> Fields(Type type, bool presentation)
    {
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(AIBehaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Action[])
                    || f.Name.Contains("backup", StringComparison.OrdinalIgnoreCase)
                    || (!presentation && IsFloating(f.FieldType)))
                    continue;
                yield return f;
            }
        }
    }

    // The digest's writer folds the values straight into the sink: no labels, no calls per field but the fold.
    private static Action<object, HashSink> BuildHashWriter((Type Type, bool Presentation) key)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression sink = Expression.Parameter(typeof(HashSink), "sink");
        ParameterExpression typed = Expression.Variable(key.Type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(obj, key.Type)) };
        foreach (FieldInfo f in Fields(key.Type, key.Presentation))
            AddHash(body, sink, Expression.Field(typed, f), f.FieldType, 0);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, HashSink>>(Expression.Block([typed], body), obj, sink).Compile();
    }

    private static void AddHash(List<Expression> body, ParameterExpression sink, Expression value, Type type, int depth)
    {
        if (type == typeof(FixedPoint))
        {
            body.Add(Expression.Call(sink, FoldNumber, Expression.Convert(Expression.Field(value, nameof(FixedPoint.RawValue)), typeof(ulong))));
        }
        else if (type.IsEnum)
        {
            body.Add(Expression.Call(sink, FoldNumber, Expression.Convert(Expression.Convert(value, System.Enum.GetUnderlyingType(type)), typeof(ulong))));
        }
        else if (type == typeof(bool) || type == typeof(float) || type == typeof(double))
        {
            body.Add(Expression.Call(sink, typeof(HashSink).GetMethod(nameof(HashSink.Fold), [type])!, value));
        }
        else if (type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(short)
            || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte))
        {
            body.Add(Expression.Call(sink, FoldNumber, Expression.Convert(Expression.Convert(value, typeof(long)), typeof(ulong))));
        }
        else if (type.IsValueType && !type.IsPrimitive && Nullable.GetUnderlyingType(type) == null && depth < MaxDepth)
        {
            foreach (FieldInfo f in type.GetFields(Instance))
                AddHash(body, sink, Expression.Field(value, f), f.FieldType, depth + 1);
        }
        else if (type == typeof(string) || typeof(Player).IsAssignableFrom(type)
            || (!type.IsValueType && type != typeof(object) && !type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            // Strings, players and wiring as the text writes them (the last only as whether it is set).
            AddValue(body, sink, value, type, depth);
        }
        else
        {
            body.Add(Expression.Call(ObjectMethod, sink, Expression.Convert(value, typeof(object)), Expression.Constant(depth)));
        }
    }

    // float, double and the System.Numerics vectors the scene and the drawn spin use.
    private static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double) || t.Namespace == "System.Numerics";

    private static Action<object, StateSink> BuildObjectWriter((Type Type, bool Presentation) key)
    {
        Type type = key.Type;
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression sink = Expression.Parameter(typeof(StateSink), "sink");
        ParameterExpression typed = Expression.Variable(type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(obj, type)) };
        foreach (FieldInfo f in Fields(type, key.Presentation))
        {
            body.Add(Expression.Call(sink, LabelMethod, Expression.Constant(" " + f.Name + "=")));
            AddValue(body, sink, Expression.Field(typed, f), f.FieldType, 0);
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, StateSink>>(Expression.Block([typed], body), obj, sink).Compile();
    }

    // A boxed struct met in a list or an object field: its fields in braces.
    private static Action<object, StateSink> BuildValueWriter((Type Type, int Depth) key)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression sink = Expression.Parameter(typeof(StateSink), "sink");
        var body = new List<Expression>();
        AddValue(body, sink, Expression.Convert(obj, key.Type), key.Type, key.Depth);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, StateSink>>(Expression.Block(body), obj, sink).Compile();
    }

    private static void AddValue(List<Expression> body, Expression sink, Expression value, Type type, int depth)
    {
        if (type == typeof(FixedPoint))
        {
            body.Add(Expression.Call(sink, NumberMethod, Expression.Field(value, nameof(FixedPoint.RawValue))));
        }
        else if (type.IsEnum)
        {
            body.Add(Expression.Call(sink, EnumMethod,
                Expression.Convert(Expression.Convert(value, System.Enum.GetUnderlyingType(type)), typeof(long)), Expression.Constant(type)));
        }
        else if (type == typeof(bool))
        {
            body.Add(Expression.Call(sink, FlagMethod, value));
        }
        else if (type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(short)
            || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte))
        {
            body.Add(Expression.Call(sink, NumberMethod, Expression.Convert(value, typeof(long))));
        }
        else if (type == typeof(string))
        {
            body.Add(Expression.Call(StringMethod, sink, value));
        }
        else if (typeof(Player).IsAssignableFrom(type))
        {
            body.Add(Expression.Call(PlayerMethod, sink, value));
        }
        else if (type.IsValueType && !type.IsPrimitive && Nullable.GetUnderlyingType(type) == null && depth < MaxDepth)
        {
            body.Add(Expression.Call(sink, MarkMethod, Expression.Constant("{")));
            foreach (FieldInfo f in type.GetFields(Instance))
            {
                body.Add(Expression.Call(sink, LabelMethod, Expression.Constant(f.Name + ":")));
                AddValue(body, sink, Expression.Field(value, f), f.FieldType, depth + 1);
                body.Add(Expression.Call(sink, LabelMethod, Expression.Constant(" ")));
            }
            body.Add(Expression.Call(sink, MarkMethod, Expression.Constant("}")));
        }
        else if (!type.IsValueType && type != typeof(object) && !type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            // A class that holds no value of its own here (a timer table, the machine, a body): wiring.
            body.Add(Expression.Call(ReferenceMethod, sink, value));
        }
        else
        {
            body.Add(Expression.Call(ObjectMethod, sink, Expression.Convert(value, typeof(object)), Expression.Constant(depth)));
        }
    }

    private static void WriteReference(StateSink sink, object? value)
    {
        if (value == null)
            sink.Mark("null");
        else
            sink.Wiring(value.GetType());
    }

    private static void WriteString(StateSink sink, string? value)
    {
        if (value == null)
            sink.Mark("null");
        else
            sink.Text(value);
    }

    private static void WritePlayer(StateSink sink, Player? p)
    {
        if (p == null)
        {
            sink.Mark("null");
            return;
        }
        sink.Label("P");
        sink.Number(p.ID);
    }

    // Values whose class is known only at run time: list items and fields of type object.
    private static void WriteObject(StateSink sink, object? value, int depth)
    {
        switch (value)
        {
            case null:
                sink.Mark("null");
                return;
            case FixedPoint fp:
                sink.Number(fp.RawValue);
                return;
            case int i:
                sink.Number(i);
                return;
            case bool b:
                sink.Flag(b);
                return;
            case string s:
                sink.Text(s);
                return;
            case Player p:
                WritePlayer(sink, p);
                return;
            case Enum e:
                sink.Enum(Convert.ToInt64(e, CultureInfo.InvariantCulture), e.GetType());
                return;
            case IFormattable f when value.GetType().IsPrimitive:
                sink.Text(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case IEnumerable items when depth < MaxDepth:
                sink.Mark("[");
                foreach (object? item in items)
                {
                    WriteObject(sink, item, depth + 1);
                    sink.Label(",");
                }
                sink.Mark("]");
                return;
        }
        Type type = value.GetType();
        if (type.IsValueType && depth < MaxDepth)
        {
            ValueWriters.GetOrAdd((type, depth), BuildValue)(value, sink);
            return;
        }
        // Other references (match, team, machine, bodies, animator) are wiring: their own fields are written elsewhere.
        sink.Wiring(type);
    }
}
