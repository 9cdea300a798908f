using System.Collections.Concurrent;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// The rollback property over every real state at once: three on three, one human on each side (which ones
/// depends on the seed), the others automatic, possessions handed out by the match in turn and changing in play
/// (steals, blocks, rebounds, loose balls), shots, dunks, lay-ups, drives and passes, stoppages in between.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WholeCourtRollbackTests
{
    /// <summary>
    /// A possession the match hands out: from which step, to which side, with how many shot-clock seconds already
    /// used, whether the ball must first go out, and the step of the round at which play stops (none: -1).
    /// </summary>
    private readonly record struct Round(int Start, int Offense, int UsedSeconds, bool MoveOut, int StopAt);

    // A long one with a full clock and the ball to move out first (drives and passes), a short one with three
    // seconds left (shots at once) ended by a stoppage, one with eight left.
    private static readonly Round[] Rounds =
    [
        new(0, 0, 0, true, -1),
        new(320, 1, 15, false, 145),
        new(480, 0, 10, false, -1),
    ];

    private const int Steps = 680;

    // Attackers face the hoop from where they shoot, drive and pass; defenders start between them and the hoop.
    private static readonly (int X, int Z)[] OffenseSpots = [(1000, 0), (1120, 400), (1120, -400)];
    private static readonly (int X, int Z)[] DefenseSpots = [(1180, 40), (1260, 330), (1260, -330)];

    private static int[] Humans(int seed) => [2 * (seed % 3), 2 * (seed / 3 % 3) + 1];

    private static CourtFixture Court(int seed)
    {
        // The simulation is compared, the drawn ball spin (floating point, never read by it) is not: a restored
        // held ball's scene pose comes back renormalised, which can move the spin it starts on release by an ulp.
        var court = new CourtFixture { Presentation = false };
        int[] humans = Humans(seed);
        var random = new System.Random(seed);
        for (int id = 0; id < 6; id++)
        {
            Control control = Array.IndexOf(humans, id) >= 0 ? Control.Manual : Control.Auto;
            // Abilities vary between the players, so rolls and reaches differ: good stealers and dunkers, poor dribblers.
            court.AddPlayer(0, 0, control, p =>
            {
                p.Ability.steal = random.Next(600, 1200);
                p.Ability.dribble = random.Next(0, 500);
                p.Ability.shoot2 = p.Ability.shoot3 = random.Next(400, 1000);
                p.Ability.block = random.Next(300, 800);
                p.Ability.speed = random.Next(300, 700);
                p.Ability.dunk = random.Next(300, 1500);
            });
        }
        // The match's own reaction to a goal inside the step: the scorer celebrates if he is off the ball by then.
        court.Ball.ShootOnGoal += (scorer, _, _) =>
        {
            FSMPlayer? machine = scorer.StateMachine;
            if (machine != null && machine.IsInState<PSIdle>())
                machine.SetNextState(S.Celebrate);
        };
        return court;
    }

    private static bool IsRoundStart(int step) => Array.Exists(Rounds, r => r.Start == step);

    /// <summary>
    /// The match's doings: at the start of each round one side gets the ball (a different handler each round and
    /// seed) with everybody back on a spot; a round may end early in a stoppage, as after a goal or a violation.
    /// </summary>
    private static void BeforeStep(CourtFixture court, int step, int seed)
    {
        int index = Array.FindLastIndex(Rounds, r => r.Start <= step);
        Round round = Rounds[index];
        if (step - round.Start == round.StopAt)
        {
            foreach (Team t in court.Teams)
                t.state = Team.State.TimeUp;
            // A released ball spins on from its pose in the scene, which follows the bodies only from the next
            // step on after a restore; the match stops play inside a step, where the scene is up to date.
            foreach (Player p in court.Players)
                p.UpdatePhysics();
            court.Ball.Holder = null;
            return;
        }
        if (step != round.Start)
            return;
        foreach (Player p in court.Players)
        {
            int slot = (p.ID / 2 + index + seed) % 3;
            bool attacks = p.ID % 2 == round.Offense;
            (int x, int z) = attacks ? OffenseSpots[slot] : DefenseSpots[slot];
            p.physics!.SetPos(new FixedVector3(x, 0, z + 10 * index));
            p.physics.SetSpeed(FixedVector3.zero);
            p.physics.CurrentDirection = attacks ? FixedPoint.PiOver2 : -FixedPoint.PiOver2;
            p.physics.StopRotate();
        }
        foreach (Team t in court.Teams)
            t.state = Team.State.Freedom;
        court.Match.SetClocks(40 * 600, 0, round.UsedSeconds * 40);
        Player handler = court.Players[2 * ((index + seed + 1) % 3) + round.Offense];
        court.Ball.Holder = handler;
        court.Ball.needMoveOut = round.MoveOut;
        court.RequestAll(S.Idle);
        court.MachineOf(handler).SetNextState(S.Dribble);
    }

    private static readonly FixedPoint CloseSq = 130 * 130;

    /// <summary>
    /// A human on defence steers at the ball holder whenever his script moves the stick, and stands once he is
    /// close, so his steals have a ball in reach.
    /// </summary>
    private static FrameInput Steer(CourtFixture court, Player human, FrameInput input)
    {
        Player? holder = court.Ball.Holder;
        if (input.Axis == null || holder == null || holder.Team == human.Team)
            return input;
        FixedVector3 d = holder.Position - human.Position;
        d.y = FixedPoint.Zero;
        if (d.sqrMagnitude < CloseSq)
            return input with { Axis = FixedVector2.zero };
        // The court direction of the stick (x, y) is (y, 0, −x).
        var axis = new FixedVector2(-FixedPoint.Sign(d.z), FixedPoint.Sign(d.x));
        return input with { Axis = axis };
    }

    private static RollbackCase Run(int seed) => new()
    {
        Build = () => Court(seed),
        Steps = Steps,
        Seed = seed,
        Humans = Humans(seed),
        Odds = new InputOdds(6, 9, 4),
        BeforeStep = (court, step) => BeforeStep(court, step, seed),
        Play = Steer,
    };

    /// <summary>What straight runs went through: the states entered, the ball changing sides in play, the rolls that took it.</summary>
    private sealed class Play
    {
        private static readonly Statistics.StatType[] Rolls =
            [Statistics.StatType.ST_Steal, Statistics.StatType.ST_Block, Statistics.StatType.ST_Rebound];

        private Team? _holding;

        public HashSet<S> States { get; } = new();

        public int Changes { get; private set; }

        /// <summary>Steals, blocks and rebounds that took the ball.</summary>
        public int[] Taken { get; } = new int[Rolls.Length];

        public void Observe(CourtFixture court)
        {
            foreach (Player p in court.Players)
                States.Add(court.MachineOf(p).CurrentKey);
            // Possessions the match hands out at a round's first step do not count.
            Team? now = court.Ball.Holder?.Team;
            if (now != null && _holding != null && now != _holding && !IsRoundStart(court.Frame - 1))
                Changes++;
            if (now != null)
                _holding = now;
            for (int i = 0; i < Rolls.Length; i++)
                Taken[i] = court.Players.Sum(p => p.getStatistics().getValue(Rolls[i]));
        }
    }

    private const int SeedCount = 12;

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, SeedCount));

    // The straight run of each seed, made once for both tests.
    private static readonly ConcurrentDictionary<int, Lazy<(ulong[] Digests, Play Play)>> StraightRuns = new();

    private static (ulong[] Digests, Play Play) StraightRun(int seed) => StraightRuns.GetOrAdd(seed, s => new(() =>
    {
        var play = new Play();
        ulong[] digests = RollbackScript.StraightRun(Run(s), play.Observe);
        return (digests, play);
    })).Value;

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        (ulong[] expected, Play play) = StraightRun(seed);
        // Every run dribbles, shoots, passes, defends, chases a loose ball and stops.
        Assert.Subset(play.States, new HashSet<S> { S.Dribble, S.Shoot, S.Pass, S.Defense, S.Support, S.Freedom, S.Rebound, S.PickupBall, S.TimeUp });
        RollbackScript.AssertReplays(Run(seed), expected);
    }

    // Nothing requests Idle itself (a request is resolved to the team's state), BoxOut or Receive; a stumble takes a
    // hard head-on collision that these runs do not bring about (the social and dribble tests enter it).
    private static readonly S[] NotInPlay = [S.None, S.Idle, S.BoxOut, S.Receive, S.Stumble];

    [Fact]
    public void The_seeds_together_play_the_whole_game()
    {
        Play[] plays = Enumerable.Range(1, SeedCount).Select(seed => StraightRun(seed).Play).ToArray();
        int changes = plays.Sum(p => p.Changes);
        int[] taken = Enumerable.Range(0, 3).Select(i => plays.Sum(p => p.Taken[i])).ToArray();
        Assert.True(changes > 0 && taken.All(n => n > 0),
            $"possession changes {changes}, steals, blocks and rebounds {string.Join(", ", taken)}");
        S[] never = Enum.GetValues<S>().Where(k => !NotInPlay.Contains(k) && !plays.Any(p => p.States.Contains(k))).ToArray();
        Assert.True(never.Length == 0, "never entered: " + string.Join(", ", never));
    }
}
