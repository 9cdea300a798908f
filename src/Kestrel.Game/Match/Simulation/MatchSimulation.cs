using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Shared;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The simulation of a match, without its scene: the entities in update order (players in lock-step order, then the
/// ball), the two teams, the physics bodies, the frame counter and the clocks' counters, and the one rollback
/// snapshot of all of them. The live match, the court test fixtures and the benchmarks all step this one loop.
/// </summary>
public sealed class MatchSimulation
{
    private readonly List<AIBehaviour> _entities = new();
    private readonly IStepRules? _rules;
    private int _frameCounter;
    private int _backupFrame = -1;
    private int _rollbackCount;
    private Match.RestoreData _ruleDataBackup;

    /// <summary>The clocks' counters, the attack-clock owner and the offense team; covered by the snapshot.</summary>
    public Match.RestoreData RuleData;

    /// <summary>
    /// Local matches only: a seed mixed into the per-step reseeding of the shared generator, so that local matches
    /// can differ. 0 (every online client) reseeds with the frame number alone.
    /// </summary>
    public int RandomSeed;

    /// <param name="physics">The manager of every body of the match.</param>
    /// <param name="rules">What ends each step (the match's clocks and delayed actions); none on a bare court.</param>
    public MatchSimulation(IPhysicsManager physics, IStepRules? rules = null)
    {
        Physics = physics;
        _rules = rules;
    }

    public IPhysicsManager Physics { get; }

    /// <summary>The players in lock-step order, then the ball: the update order of every step.</summary>
    public List<AIBehaviour> Entities => _entities;

    public Team[] Teams { get; set; } = [];

    /// <summary>Number of the next step to simulate.</summary>
    public int FrameCounter
    {
        get => _frameCounter;
        set
        {
            if (_backupFrame >= 0)
                throw new InvalidOperationException("the frame counter is not set while a snapshot is held");
            _frameCounter = value;
        }
    }

    /// <summary>Frame of the held snapshot; −1 when none is held.</summary>
    public int BackupFrame => _backupFrame;

    /// <summary>The next frame to confirm: the snapshot's frame while one is held, else the frame counter.</summary>
    public int ConfirmedFrame => _backupFrame >= 0 ? _backupFrame : _frameCounter;

    /// <summary>True while no snapshot is held: the step being run is confirmed and never runs again.</summary>
    public bool IsConfirmed => _backupFrame < 0;

    /// <summary>Restores since the simulation began.</summary>
    public int RollbackCount => _rollbackCount;

    /// <summary>The generator's seed for step <paramref name="frame"/>.</summary>
    public int StepSeed(int frame) => MixSeed(RandomSeed, frame);

    /// <summary>The generator's seed of <paramref name="frame"/> with <paramref name="seed"/> mixed in; seed 0 gives the frame itself.</summary>
    public static int MixSeed(int seed, int frame) => seed == 0 ? frame : unchecked(frame ^ (seed * (int)0x9E3779B1));

    /// <summary>
    /// One simulation step of <paramref name="dt"/>: the shared generator reseeded by the frame, then every entity's
    /// body, every entity's AI, the bodies' physics, every entity's animator, every entity's input; the frame
    /// counter moves on and the rules end the step.
    /// </summary>
    public void Step(FixedPoint dt)
    {
        Kestrel.Engine.Random.InitState(StepSeed(_frameCounter));
        List<AIBehaviour> entities = _entities;
        for (int i = 0; i < entities.Count; i++)
            entities[i].UpdatePhysics();
        for (int i = 0; i < entities.Count; i++)
            entities[i].UpdateAI();
        Physics.update(dt);
        float seconds = (float)dt;
        for (int i = 0; i < entities.Count; i++)
            entities[i].UpdateAnimator(seconds);
        for (int i = 0; i < entities.Count; i++)
            entities[i].UpdateInput();
        _frameCounter++;
        _rules?.AfterStep(seconds);
    }

    /// <summary>Takes the rollback snapshot: bodies, entities in list order, both teams, the rule data. Only while none is held.</summary>
    public void Backup()
    {
        if (_backupFrame >= 0)
            throw new InvalidOperationException("a snapshot is already held");
        _backupFrame = _frameCounter;
        // The debug log writes nothing; no line is built for it unless it is there.
        if (DebugLog.Current != null)
            DebugLog.Log("Backup " + _frameCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Physics.Backup();
        for (int i = 0; i < _entities.Count; i++)
            _entities[i].Backup();
        Team[] teams = Teams;
        for (int i = 0; i < teams.Length; i++)
            teams[i].Backup();
        _ruleDataBackup = RuleData;
    }

    /// <summary>Back to the snapshot: both teams, entities in list order, bodies last, the rule data; no event is raised.</summary>
    public void Restore()
    {
        if (_backupFrame < 0)
            throw new InvalidOperationException("no snapshot is held");
        _frameCounter = _backupFrame;
        _backupFrame = -1;
        _rollbackCount++;
        if (DebugLog.Current != null)
            DebugLog.Log("Restore " + _frameCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Team[] teams = Teams;
        for (int i = 0; i < teams.Length; i++)
            teams[i].Restore();
        for (int i = 0; i < _entities.Count; i++)
            _entities[i].Restore();
        Physics.Restore();
        RuleData = _ruleDataBackup;
    }
}
