using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// One frame of the AI game application in play: six players on two teams, the ball held by one of them, the locator
/// refreshed, the game's and the ball's state trees, the clock rules and the ball's update. The players are
/// stand-ins that hold still, so the figure is the game's own cost. Mean and Allocated are per frame (the aims are
/// under 20 µs and nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class AIGameBenchmarks
{
    private const int Frames = 1000;

    private cGame _game = null!;
    private int _frame;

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
            EntityMgr.RegisterEntity(this);
            Localizer.RegisterEntity(this);
        }

        public StillTeam Team { get; }
        public int ID() => _id;
        public FloatVector3 getPosition() => _view.GetPosition();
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
        public bool isDefenseTeam() => !_offence;
        public IPSPlayer? getPlayerByID(int playerId)
        {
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

    [GlobalSetup]
    public void Setup()
    {
        AIBenchScene.ResetModel();
        cGame.TeamFactory = id =>
        {
            var team = new StillTeam(id);
            int first = id == entity_id.id_team0 ? 0 : 3;
            for (int i = 0; i < 3; i++)
                team.Players.Add(new StillPlayer(first + i, team, 900f + 150f * i, (first - 2) * 120f));
            return team;
        };
        cGame.InitGameAPP();
        _game = cGame.GetGameAPP()!;
        _game.Run(0);
        _frame = AIBenchScene.PlayWithBall(_game, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => AIBenchScene.Cleanup();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int GameFrame()
    {
        for (int i = 0; i < Frames; i++)
            _game.Run(++_frame);
        return _frame;
    }
}
