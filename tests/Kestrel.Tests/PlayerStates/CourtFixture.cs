using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.PlayerStates;

/// <summary>Which state machine a fixture player gets.</summary>
public enum Control { Manual, Auto, Dummy }

/// <summary>
/// A small live court for state tests: two teams, the ball, a match whose clocks a test can set, and players on
/// given spots, each with an input handler and a state machine, stepped in the match driver's order. Players are
/// added in lock-step order and join team ID % 2, as in the match. <see cref="Describe"/> writes every body, state
/// (all fields of every state object, timers included), ball and team field, so two runs can be compared exactly.
/// Use in a test class of <see cref="EngineCollection"/>; dispose it in the test's Dispose.
/// </summary>
public sealed class CourtFixture : IDisposable
{
    private readonly List<AIBehaviour> _entities = new();
    private int _backupFrame = -1;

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
    public int Frame { get; private set; }

    public bool HasBackup => _backupFrame >= 0;

    // Whether the player's own per-step operations already step his machine and age his input; where they do
    // not yet, the fixture does it in their place.
    private static bool? _playerStepsItsMachine;

    private static bool PlayerStepsItsMachine => _playerStepsItsMachine ??= ProbePlayerSteps();

    private static bool ProbePlayerSteps()
    {
        Player probe = new GameObject("probe").AddComponent<Player>();
        probe.InputHandler = new InputHandler();
        probe.InputHandler.KeyDown(InputHandler.Key.A);
        probe.UpdateInput();
        bool steps = probe.InputHandler.IsKeyHold(InputHandler.Key.A);
        GameObject.DestroyImmediate(probe.GameObject);
        return steps;
    }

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
        _entities.Insert(Players.Count - 1, p);
        if (!_entities.Contains(Ball))
            _entities.Add(Ball);
        if (id % 2 == 1)
        {
            p.Marker = Players[id - 1];
            Players[id - 1].Marker = p;
        }
        return p;
    }

    /// <summary>
    /// A controller with the parameters the player states write, one looping "stand_new" state and no transitions,
    /// so triggers stay set until a state resets them. Add parameters before building the fixture for more.
    /// </summary>
    public static AnimatorController PlayerController()
    {
        var c = new AnimatorController("Player");
        foreach (string f in new[] { "move_state", "cross_wise", "length_wise", "dribble_state", "dribble_speed" })
            c.AddFloat(f);
        foreach (string b in new[] { "got_ball", "pick_and_roll", "detour_right", "left", "celebrate", "guard", "layup_left" })
            c.AddBool(b);
        c.AddBool("movable", true);
        foreach (string i in new[] { "pass_type", "pickup_anim", "IdleIndex" })
            c.AddInt(i);
        string[] triggers =
        [
            "idle", "steal", "block", "DoBlock", "rebound", "rebound_noball", "lose_ball", "stagger", "stumble",
            "intercept", "detour", "dunk", "layup", "jump_shoot", "fake_shoot", "speed_up_prepare", "speedup_left",
            "speedup_right",
        ];
        foreach (string t in triggers)
            c.AddTrigger(t);
        c.AddLayer().AddState("stand_new", 3.233f, loop: true);
        return c;
    }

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

    /// <summary>One simulation step in the match driver's order.</summary>
    public void Step()
    {
        FixedPoint dt = Consts.TIME_PER_FRAME;
        Kestrel.Engine.Random.InitState(Frame);
        foreach (AIBehaviour e in _entities)
            e.UpdatePhysics();
        foreach (AIBehaviour e in _entities)
        {
            e.UpdateAI();
            if (e is Player p && !PlayerStepsItsMachine)
                p.StateMachine!.Update();
        }
        Physics.update(dt);
        foreach (AIBehaviour e in _entities)
            e.UpdateAnimator((float)dt);
        foreach (AIBehaviour e in _entities)
        {
            e.UpdateInput();
            if (e is Player p && !PlayerStepsItsMachine)
                p.InputHandler!.Update();
        }
        Frame++;
    }

    public void Step(int steps)
    {
        for (int i = 0; i < steps; i++)
            Step();
    }

    /// <summary>The rollback snapshot, in the match's order: bodies, entities (players, then the ball), teams.</summary>
    public void Backup()
    {
        if (HasBackup)
            throw new InvalidOperationException("a snapshot is already held");
        _backupFrame = Frame;
        Physics.Backup();
        foreach (AIBehaviour e in _entities)
        {
            e.Backup();
            if (e is Player p && !PlayerStepsItsMachine)
                p.StateMachine!.Backup();
        }
        foreach (Team t in Teams)
            t.Backup();
    }

    /// <summary>Back to the snapshot, in the match's order: teams, entities, bodies.</summary>
    public void Restore()
    {
        if (!HasBackup)
            throw new InvalidOperationException("no snapshot is held");
        Frame = _backupFrame;
        _backupFrame = -1;
        foreach (Team t in Teams)
            t.Restore();
        foreach (AIBehaviour e in _entities)
        {
            e.Restore();
            if (e is Player p && !PlayerStepsItsMachine)
                p.StateMachine!.Restore();
        }
        Physics.Restore();
    }

    /// <summary>
    /// Every simulation field of the court as text: each body, each player's running and pending key and all fields
    /// of every state object in his table (timers included), the ball, the teams and the random generator.
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("frame ").Append(Frame).Append(" random ").Append(Kestrel.Engine.Random.State).AppendLine();
        for (int i = 0; i < Physics.Bodies.Count; i++)
        {
            sb.Append("body ").Append(i).Append(':');
            StateText.AppendFields(sb, Physics.Bodies[i]);
            sb.AppendLine();
        }
        foreach (Player p in Players)
        {
            FSMPlayer m = p.StateMachine!;
            sb.Append("player ").Append(p.ID).Append(" state ").Append(m.CurrentKey).Append(" next ").Append(m.NextKey)
                .Append(" dribbled ").Append(p.HasDribbled).Append(" animator");
            // Float parameters follow tweens, which are presentation and outside the snapshot.
            Animator a = p.Animator!;
            foreach (AnimatorControllerParameter param in a.Parameters)
            {
                if (param.Type == AnimatorControllerParameterType.Int)
                    sb.Append(' ').Append(param.Name).Append('=').Append(a.GetInteger(param.NameHash));
                else if (param.Type != AnimatorControllerParameterType.Float)
                    sb.Append(' ').Append(param.Name).Append('=').Append(a.GetBool(param.NameHash));
            }
            sb.AppendLine();
            for (int k = 1; k < FSMPlayer.StateCount; k++)
            {
                PSBase? s = m.GetState((FSMPlayer.State)k);
                if (s == null)
                    continue;
                sb.Append("  ").Append((FSMPlayer.State)k).Append(' ').Append(s.GetType().Name).Append(':');
                StateText.AppendFields(sb, s);
                sb.Append(" timers");
                for (int t = 0; t < s.TimerCount; t++)
                    sb.Append(' ').Append(s.TimerFrame(t)).Append('=').Append(s.TimerHandler(t));
                sb.AppendLine();
            }
        }
        sb.Append("ball:");
        StateText.AppendFields(sb, Ball);
        sb.AppendLine();
        foreach (Team t in Teams)
        {
            sb.Append("team:");
            StateText.AppendFields(sb, t);
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>A 64-bit digest of <see cref="Describe"/> (FNV-1a), for compact comparisons of many steps.</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in Describe())
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public void Dispose()
    {
        foreach (Player p in Players)
            p.StateMachine!.Dispose();
        Physics.ReleasePhysics();
        Engine.Dispose();
    }
}

/// <summary>Field-by-field text of simulation objects, for exact comparison of two runs.</summary>
internal static class StateText
{
    public static void AppendFields(StringBuilder sb, object obj)
    {
        for (Type? t = obj.GetType(); t != null && t != typeof(object) && t != typeof(AIBehaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Wiring and snapshot storage are not simulation state.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Action[])
                    || f.Name.Contains("backup", StringComparison.OrdinalIgnoreCase))
                    continue;
                sb.Append(' ').Append(f.Name).Append('=');
                AppendValue(sb, f.GetValue(obj), 0);
            }
        }
    }

    private static void AppendValue(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case FixedPoint fp:
                sb.Append(fp.RawValue);
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case Player p:
                sb.Append("P").Append(p.ID);
                return;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum:
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case bool b:
                sb.Append(b);
                return;
            case IEnumerable items when depth < 3:
                sb.Append('[');
                foreach (object? item in items)
                {
                    AppendValue(sb, item, depth + 1);
                    sb.Append(',');
                }
                sb.Append(']');
                return;
        }
        Type type = value.GetType();
        if (type.IsValueType && depth < 3)
        {
            sb.Append('{');
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                sb.Append(f.Name).Append(':');
                AppendValue(sb, f.GetValue(value), depth + 1);
                sb.Append(' ');
            }
            sb.Append('}');
            return;
        }
        // Other references (match, team, machine, bodies, animator) are wiring: their own fields are written elsewhere.
        sb.Append('<').Append(type.Name).Append('>');
    }
}
