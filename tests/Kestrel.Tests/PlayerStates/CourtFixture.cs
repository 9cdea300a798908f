using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Shared;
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
    /// Every simulation field of the court as the match's state writer writes it: each body, each player's fields,
    /// keys and all fields of every state object in his table (timers included), the ball, the teams, the clocks
    /// and the random generator. Statistics, which only confirmed steps count, are left out, so predicted steps
    /// compare with a straight run.
    /// </summary>
    public string Describe() => StateWriter.Describe(Match.Simulation, Match, Presentation, confirmedOnly: false);

    /// <summary>The writer's 64-bit hash of what <see cref="Describe"/> writes, folded without the text.</summary>
    public ulong Hash() => StateWriter.Hash(Match.Simulation, Match, Presentation, confirmedOnly: false);

    /// <summary>
    /// Whether <see cref="Describe"/> and <see cref="Hash"/> include the fields marked as presentation (drawn spin,
    /// tweens, animator speeds), never read by the fixed-point simulation. On by default.
    /// </summary>
    public bool Presentation { get; set; } = true;

    public void Dispose()
    {
        foreach (Player p in Players)
            p.StateMachine!.Dispose();
        Physics.ReleasePhysics();
        Engine.Dispose();
    }
}
