using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>A state outside this family, parked so the scenario stays on the defense states.</summary>
public sealed class Parked : PSBase
{
}

/// <summary>
/// Defenders at work (an automatic one on a dribbler, a human on a shooter) backed up in the middle of their
/// states, predicted on, restored and replayed: every confirmed step is bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DefenseRollbackTests
{
    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        // A sure stealer against a poor dribbler, so the ball changes hands in the run.
        (Player dribbler, _) = Pair(court, 100, 0, Control.Auto, p => p.Ability.steal = 1000);
        dribbler.Ability.dribble = -1000;
        Player shooter = court.AddPlayer(ManX - 100, 450, Control.Dummy, direction: TowardHoop);
        court.AddPlayer(ManX + 20, 450, Control.Manual, direction: AwayFromHoop);
        court.MachineOf(shooter).RegisterState<FrozenShot>(S.Shoot);
        foreach (Player p in court.Players)
        {
            FSMPlayer m = court.MachineOf(p);
            foreach (S key in new[] { S.Freedom, S.Support, S.PickupBall, S.LoseBall, S.Detour, S.TimeUp })
                m.RegisterState<Parked>(key);
        }
        court.MachineOf(dribbler).RegisterState<FrozenDribble>(S.LoseBall);
        return court;
    }

    private static void BeforeStep(CourtFixture court, int step)
    {
        // The match's own doings on confirmed steps: the ball back to the dribbler when it was stolen (looked at
        // every 160 steps), a shot in between.
        List<Player> p = court.Players;
        int f = step % 160;
        if (f == 0 && (step == 0 || court.Ball.Holder != p[0]))
        {
            court.Ball.Holder = p[0];
            court.MachineOf(p[0]).SetNextState(S.Dribble);
            court.MachineOf(p[1]).SetNextState(S.Defense);
            court.MachineOf(p[2]).SetNextState(S.Support);
            court.MachineOf(p[3]).SetNextState(S.Defense);
        }
        else if (f == 40)
        {
            court.MachineOf(p[2]).SetNextState(S.Shoot);
        }
        else if (f == 110)
        {
            court.MachineOf(p[2]).SetNextState(S.Support);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        var run = new RollbackCase
        {
            Build = Court,
            Steps = 640,
            Seed = seed,
            // The human defender.
            Humans = [3],
            Odds = new InputOdds(8, 12, 4),
            BeforeStep = BeforeStep,
        };
        var seen = new HashSet<S>();
        int steals = 0;
        ulong[] expected = RollbackScript.StraightRun(run, court =>
        {
            seen.Add(court.MachineOf(court.Players[1]).CurrentKey);
            seen.Add(court.MachineOf(court.Players[3]).CurrentKey);
            steals = court.Players[1].getStatistics().getValue(Statistics.StatType.ST_Steal)
                + court.Players[3].getStatistics().getValue(Statistics.StatType.ST_Steal);
        });
        // The run goes through every state of the family, and the ball is stolen at least once.
        Assert.Subset(seen, new HashSet<S> { S.Defense, S.Steal, S.Block });
        Assert.True(steals > 0);
        RollbackScript.AssertReplays(run, expected);
    }
}
