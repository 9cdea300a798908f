/*
 * Times the AI game's frame in two separate set-ups that share the class but not their state.
 * GameFrame drives a full match through _run, which is rebuilt and played forward before each
 * iteration. GameFrameWithStillPlayers builds its scene once, with the nested StillTeam and
 * StillPlayer supplied through cGame.TeamFactory, and calls _game.Run directly with a frame number
 * kept in _frame. Both depend on process-wide state (the dispatcher, registry, locator, constants
 * and game application), so each set-up resets that state before it builds anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// One frame of the AI game in play. <see cref="GameFrame"/>: a frame of a real match of six computer players, the
/// model's whole work (the players' figures, the shared bodies, the game with its teams, players' state trees,
/// ball and rules), from the same state half a minute in every iteration. <see cref="GameFrameWithStillPlayers"/>:
/// the game application's own share, with stand-in players that hold still: the locator refreshed, the game's and the
/// ball's state trees, the clock rules and the ball's update. Mean and Allocated are per frame (the aims: under 40 µs
/// and under 20 µs, nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class AIGameBenchmarks
{
    private const int Frames = 1000;

    // Half a minute into the match, then 10 s of play.
    private const int MidMatch = 1200;
    /// <summary>
    /// Timing covers frames 1200 to 1600, which ends inside the 2400 frames of a default match at
    /// 40 frames a second.
    /// </summary>
    private const int MatchFrames = 400;
    private const int WarmUpMatches = 20;

    private AIMatchRunner? _run;

    private cGame _game = null!;
    /// <summary>
    /// Carries on from one invocation to the next, so the game keeps receiving rising frame
    /// numbers.
    /// </summary>
    private int _frame;

    /// <summary>
    /// Serves as its own move tactics, so getMoveTactics hands out this object and stopMoving does
    /// nothing. The position changes only if the view is moved.
    /// </summary>
    private sealed class StillPlayer : IPSPlayer, IMoveTactics
    {
        private readonly int _id;
        private readonly State<IPSPlayer> _root = new();
        private readonly Statistics _statistics = new();
        private readonly GOPlayer _view;

        public StillPlayer(int id, StillTeam team, float x, float z)
        {
            _id = id;
            Team = team;
            var go = new GameObject("Player");
            new GameObject("ball").Transform.SetParent(go.Transform, false);
            _view = go.AddComponent<GOPlayer>();
            _view.SetPosition(new FloatVector3(x, 0f, z));
            _root.setOwner(this);
            _root.onEnter();
            // Registration comes last, once the id, view and root state that the registry and
            // locator may ask for are set.
            EntityMgr.RegisterEntity(this);
            Localizer.RegisterEntity(this);
        }

        public StillTeam Team { get; }
        public int ID() => _id;
        public FloatVector3 getPosition() => _view.GetPosition();
        /// <summary>
        /// Court plane only: X stays X, Z becomes the vector's Y, and height is dropped.
        /// </summary>
        public Vector2 getPosition2D() => new(getPosition().X, getPosition().Z);
        public State<IPSPlayer> getFSM() => _root;
        public IMoveTactics getMoveTactics() => this;
        public void stopMoving() { }
        public Statistics getStatistics() => _statistics;
        public IPSTeam? getITeam() => Team;
        public void holdBall(bool hold) { }
        public void onBeControlled(IPSInput? input, bool focus) { }
        public void onLostControl() { }
        public bool isHoldingBall() => false;
        public bool isControllingByInput() => false;
        public bool canFastDefense() => false;
        public GOPlayer? getGOPlayer() => _view;
        public void setMoveState(EMoveState state) { }
        public int getOffenseHoop() => entity_id.id_hoop_right;
        public void enableBehavior(uint bits, bool isGlobal) { }
        public void disableBehavior(uint bits, bool isGlobal) { }
        public bool isInFrontCourt(stadium.ELineX baseLine) => stadium.isInHalfCourt(getPosition().X, getPosition().Z, baseLine);
    }

    /// <summary>
    /// Keeps the links and the offence flag the game sets, and ignores requests to update areas or
    /// choose receivers.
    /// </summary>
    private sealed class StillTeam(int id) : IPSTeam
    {
        private readonly Statistics _statistics = new();
        public readonly List<StillPlayer> Players = new();
        private IPSTeam? _opponent;
        private IPSGame? _game;
        private bool _offence;

        public int ID() => id;
        public Statistics getStatistics() => _statistics;
        public IPSGame? getIGame() => _game;
        public IPSTeam? getOpponentTeam() => _opponent;
        public void updateArea() { }
        public bool isHomeTeam() => id == entity_id.id_team0;
        public void setOffenceTeam(bool offence) => _offence = offence;
        public bool isOffenseTeam() => _offence;
        /// <summary>
        /// The exact opposite of offence, so a team reports defence until setOffenceTeam(true) is
        /// called.
        /// </summary>
        public bool isDefenseTeam() => !_offence;
        public IPSPlayer? getPlayerByID(int playerId)
        {
            // Matches by player id, not slot: id 4 is slot 1 of the second team. An unknown id
            // gives null, whereas getPlayer throws on a slot outside the list.
            foreach (StillPlayer p in Players)
            {
                if (p.ID() == playerId)
                    return p;
            }
            return null;
        }

        public void setPotentialReceiver(IPSPlayer? player) { }
        public IPSPlayer? getPotentialReceiver() => null;
        public int getPlayerCount() => Players.Count;
        public IPSPlayer? getPlayer(int slot) => Players[slot];
        public IPSPlayer? getNearestPlayer(int nearID, int filter, float param0, float param1, float param2, float param3, float param4, float param5, float param6) => null;
        public bool canAllPlayersExit() => true;
        public IPSPlayer? pickPlayer(Vector2 position) => null;
        public void setIGame(IPSGame game) => _game = game;
        public void setOpponentTeam(IPSTeam opponent) => _opponent = opponent;
        public void resetOffenseAreaPosition() { }
        public void Update() { }
    }

    /// <summary>Whole matches first, so the frames timed run optimised code (see <see cref="AIMatchBenchmarks.WarmUp"/>).</summary>
    [GlobalSetup(Target = nameof(GameFrame))]
    public void WarmUp()
    {
        AIBenchScene.SayMathsVariant();
        for (int i = 0; i < WarmUpMatches; i++)
        {
            NewMatch();
            _run!.PlayToEnd();
        }
    }

    /// <summary>
    /// BenchmarkDotNet runs this outside the timed part, and by default an iteration set-up limits
    /// each iteration to one invocation, so the 400 frames start from frame 1200 each time.
    /// </summary>
    [IterationSetup(Target = nameof(GameFrame))]
    public void SetupMidMatch()
    {
        NewMatch();
        _run!.PlayToEnd(MidMatch);
    }

    private void NewMatch()
    {
        // The old game application goes first, then its listeners and the shared scene, so the new
        // runner starts without leftovers. The fixed seed keeps the matches comparable.
        AIBenchScene.Cleanup();
        Dispatcher.Clear();
        MatchBenchScene.Reset();
        _run = new AIMatchRunner(seed: 1, computerOnly: true);
    }

    [Benchmark(OperationsPerInvoke = MatchFrames)]
    public int GameFrame()
    {
        MainGame driver = _run!.Driver;
        for (int i = 0; i < MatchFrames; i++)
            driver.Advance(Consts.SECONDS_PER_FRAME);
        return driver.FrameCounter;
    }

    [GlobalSetup(Target = nameof(GameFrameWithStillPlayers))]
    public void SetupStillPlayers()
    {
        AIBenchScene.SayMathsVariant();
        AIBenchScene.ResetModel();
        cGame.TeamFactory = id =>
        {
            var team = new StillTeam(id);
            // Team id_team0 gets players 0 to 2 at z = (0 - 2) * 120 = -240, the other gets 3 to 5
            // at z = 120. Within a team x is 900, 1050 and 1200.
            int first = id == entity_id.id_team0 ? 0 : 3;
            for (int i = 0; i < 3; i++)
                team.Players.Add(new StillPlayer(first + i, team, 900f + 150f * i, (first - 2) * 120f));
            return team;
        };
        cGame.InitGameAPP();
        _game = cGame.GetGameAPP()!;
        // Frame 0 runs before the match is started, since PlayWithBall numbers its frames from 1.
        // Player 1 then gets the ball.
        _game.Run(0);
        _frame = AIBenchScene.PlayWithBall(_game, 1);
    }

    /// <summary>
    /// Has no target, so it follows both benchmarks and must work when only one of _run and _game
    /// was set.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        AIBenchScene.Cleanup();
        Dispatcher.Clear();
        MatchBenchScene.Reset();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int GameFrameWithStillPlayers()
    {
        for (int i = 0; i < Frames; i++)
            _game.Run(++_frame);
        return _frame;
    }
}
