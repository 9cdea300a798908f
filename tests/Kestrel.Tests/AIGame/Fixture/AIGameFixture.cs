using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// A solo AI match with stand-in players on the court scene's objects (ball view, right net and stand), driven by the
/// product's own driver: the engine ticks one simulation frame at a time and the driver runs it. Clean engine and
/// model before and after, 40 frames a second, the default clocks; every message a test wants to see is recorded in
/// order, from the driver's start of the match on.
/// </summary>
internal sealed class AIGameFixture : IDisposable
{
    public static readonly FloatVector3 Hoop = stadium.getHoopPosition().ToVector3();

    private readonly EngineFixture _engine;

    /// <summary>The engine the game runs in (its log).</summary>
    public EngineFixture Engine => _engine;
    private readonly bool _ownsEngine;
    private readonly List<IPSTeam> _teams = new();
    private readonly bool _realPlayers;
    private readonly (float x, float z)[] _home, _away;

    /// <summary>Messages seen, in delivery order.</summary>
    public readonly List<EventArgs> Seen = new();

    public AIGameFixture((float x, float z)[]? home = null, (float x, float z)[]? away = null, GameType type = GameType.Normal,
        EngineFixture? engine = null, int gameTime = 60, int[]? onlineIds = null, int active = 0, bool realPlayers = false,
        Action? whileWaiting = null, bool joinBeforePlay = false)
    {
        _realPlayers = realPlayers;
        _ownsEngine = engine == null;
        _engine = engine ?? new EngineFixture();
        // The fixture's teams come from its own maker, without the scene's player views.
        _engine.AllowLog(LogLevel.Error, "AI match: no player");
        // Nor with the players' animator controller: its states and parameters are absent.
        _engine.AllowLog(LogLevel.Warning, "in animator controller 'AIPlayer'");
        _home = home ?? [(1000f, -300f), (900f, 300f), (700f, 0f)];
        _away = away ?? [(1200f, -200f), (1100f, 200f), (1300f, 0f)];
        Kestrel.Configuration.Settings.Unload();
        Consts.ResetToDefaults();
        Consts.FRAME_PER_SECOND = 40;
        Kestrel.Configuration.Settings.AI.Time.GameTime = gameTime;
        ResetModel();
        TestMode.GameType = type;

        Ball = new GameObject(AISceneNames.Ball).AddComponent<GOBall>();
        Ball.moveOutText = new GameObject("MoveOut");
        Net = new GameObject(AISceneNames.NetRight);
        Net.Transform.Position = Hoop / 100f;
        Stand = new GameObject(AISceneNames.StandRight);
        Stand.Transform.Position = new FloatVector3(16.8f, 0f, 0f);

        cGame.TeamFactory = MakeTeam;
        foreach (Type kind in Recorded)
            Record(kind);
        if (onlineIds != null)
            Consts.OnlineMode = Consts.MatchPlayType.Online;
        Driver = new GameObject("MainGame").AddComponent<MainGame>();
        // The driver starts: the game, its set-up frame, the inputs, the local player, the start of the match.
        // Online it waits for the match server's start, which the fixture hands it.
        _engine.Tick(1, 0f);
        // Whatever else runs on this client before the match server's start arrives.
        whileWaiting?.Invoke();
        if (onlineIds != null)
            Driver.OnMatchStart(new global::Protocol.MatchStart { active = active, ids = [.. onlineIds], fps = 40 });
        Game = cGame.GetGameAPP()!;
        // Real players are made as the AI match scene makes its own, but join once the first throw-in has put the
        // game into play: the tests place them, hand out control and announce possessions themselves.
        // With joinBeforePlay they join before it, as in the scene, and the start of play reaches them.
        if (realPlayers)
        {
            if (!joinBeforePlay)
                StartMatch();
            AIMatchPlayers.Supply(Game, RealSeat);
        }
    }

    private static readonly Type[] Recorded =
    [
        typeof(Msg_T_KeepBall), typeof(Msg_OnYourMark), typeof(Msg_SetOffenseDefense), typeof(Msg_B_Belong),
        typeof(Msg_B_DeadBall), typeof(Msg_G_Fault), typeof(Msg_TimeOutTimeUp), typeof(Msg_B_Score), typeof(Msg_PostBallNoHost),
    ];

    private void Record(Type kind)
    {
        Dispatcher.Handler h = m => Seen.Add(m);
        typeof(Dispatcher).GetMethod(nameof(Dispatcher.RegisterListener))!.MakeGenericMethod(kind).Invoke(null, [h]);
    }

    private IPSTeam MakeTeam(int id)
    {
        (float x, float z)[] spots = id == entity_id.id_team0 ? _home : _away;
        int first = id == entity_id.id_team0 ? 0 : _home.Length;
        if (_realPlayers)
            return MakeRealTeam(id);
        var team = new FixtureTeam(id);
        for (int i = 0; i < spots.Length; i++)
            team.Add(new FixturePlayer(first + i, team, spots[i].x, spots[i].z));
        _teams.Add(team);
        return team;
    }

    /// <summary>Every attribute of the players of a real team: 500 on the scale to 1000, 200 cm tall.</summary>
    public static PlayerInfo PlayerInfoOf(int attribute = 500)
    {
        FixedPoint a = attribute;
        return new PlayerInfo
        {
            height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a, shoot3 = a,
            dunk = a, dribble = a, pass = a, rebound = a, steal = a, block = a,
        };
    }

    /// <summary>A real team; its players join with the scene's own supply (<see cref="RealSeat"/>).</summary>
    private AITeam MakeRealTeam(int id)
    {
        var team = new AITeam(id);
        _teams.Add(team);
        return team;
    }

    /// <summary>A stand-in model (a bare view with its ball node, no animator) at the index's spot, every attribute 500.</summary>
    private AISeat RealSeat(int index)
    {
        var go = new GameObject("Player" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        new GameObject("ball").Transform.SetParent(go.Transform, false);
        (float x, float z) = index < _home.Length ? _home[index] : _away[index - _home.Length];
        return new AISeat(go, PlayerInfoOf(), new FloatVector3(x, 0f, z));
    }

    /// <summary>What the engine logged during the test.</summary>
    public MemoryLogSink Log => _engine.Log;

    public cGame Game { get; }
    public MainGame Driver { get; }
    public GOBall Ball { get; }
    public GameObject Net { get; }
    public GameObject Stand { get; }
    public AIBall AIBall => Game.getAIBall()!;
    public FixtureTeam Home => (FixtureTeam)_teams[0];
    public FixtureTeam Away => (FixtureTeam)_teams[1];
    public FixturePlayer Player(int id) => (FixturePlayer)Game.getPlayerByID(id)!;
    public AITeam HomeTeam => (AITeam)_teams[0];
    public AITeam AwayTeam => (AITeam)_teams[1];
    public AIPlayer AI(int id) => (AIPlayer)Game.getPlayerByID(id)!;
    public GameTimeCounter Clock => Game.getTimeCounter();
    public int Frame => Driver.FrameCounter;

    public IEnumerable<T> SeenOf<T>() => Seen.OfType<T>();

    /// <summary>Runs <paramref name="frames"/> engine frames of one simulation frame each.</summary>
    public void Step(int frames = 1) => _engine.Tick(frames, Consts.SECONDS_PER_FRAME);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; the frames it took.</summary>
    public int StepUntil(Func<bool> done, int limit = 400)
    {
        for (int i = 1; i <= limit; i++)
        {
            Step();
            if (done())
                return i;
        }
        throw new InvalidOperationException("the game did not get there in " + limit + " frames");
    }

    /// <summary>The first throw-in runs until play; nothing when play is already under way.</summary>
    public void StartMatch()
    {
        if (!Game.IsMatch())
            StepUntil(Game.IsMatch);
    }

    /// <summary>The player takes the ball, as the players' catching and pick-up states report it.</summary>
    public void Give(FixturePlayer p)
    {
        Game.setBallHolder(p);
        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = p.ID() }, 0f);
    }

    /// <summary>The player releases a shot at the right hoop from 2 m above his spot.</summary>
    public void Shoot(FixturePlayer p, bool isScore, int points = 2)
    {
        FloatVector3 at = p.getPosition();
        Game.setBallHolder(null);
        AIBall.setPosition(new FloatVector3(at.X, 200f, at.Z));
        AIBall.setControllerType(EBCType.BCT_Physics);
        AIBall.setScorePointGet(points);
        AIBall.shoot(Hoop, isScore, p, PlayerConsts.ScoreType.st_Shoot);
    }

    /// <summary>Steps until the shot in flight is settled.</summary>
    public int Settle() => StepUntil(() => !AIBall.getFSM().isInState<BS_Score>());

    public static int Score(IPSTeam team) => team.getStatistics().getValue(Statistics.StatType.ST_Score);

    /// <summary>The leaf below a carrier's decisions: the wait, spot, drive, shot or pass he is in; none when he has no child.</summary>
    public static string CarrierLeaf(AIPlayer p) =>
        p.getFSM().getDeepSubstate<Kestrel.AIStates.PS_OffWithBall>()?.getCurSubstate()?.GetType().Name ?? "";

    public void Dispose()
    {
        GameObject.DestroyImmediate(Driver.GameObject);
        cGame.DestroyGameAPP();
        TestMode.GameType = GameType.Normal;
        cGame.TeamFactory = null;
        ResetModel();
        Kestrel.Configuration.Settings.Unload();
        Consts.ResetToDefaults();
        if (_ownsEngine)
            _engine.Dispose();
    }

    private static void ResetModel()
    {
        Dispatcher.Clear();
        EntityMgr.Reset();
        Localizer.Reset();
        ISingleton.getIPhysics().ReleasePhysics();
        AIGS_KeepBall.s_IsFirstTimeKeepBall = true;
    }
}
