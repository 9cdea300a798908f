using System.Text.RegularExpressions;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Scoring.ShotCourt;
using Key = Kestrel.PlayerStates.InputHandler.Key;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Scoring;

/// <summary>
/// Whole shots through the ball's flight: the outcome rolled by the state decides the goal, the developer switch
/// turns every make into a miss, and a run that backs up mid-shot, predicts, restores and replays stays
/// bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShotRollbackTests
{
    private const int Frames = 110;

    public static TheoryData<S, Control> Shots => new()
    {
        { S.Shoot, Control.Dummy },
        { S.Shoot, Control.Auto },
        { S.Shoot, Control.Manual },
        { S.Dunk, Control.Auto },
        { S.Layup, Control.Manual },
    };

    private static CourtFixture Court(S key, Control control, Action<Player>? setup = null)
    {
        var court = new CourtFixture();
        int x = key == S.Shoot ? 1150 : 1364;
        Player p = Shooter(court, x, key == S.Layup ? -120 : 40, control, setup, (1000, -300), (1450, 80));
        court.Match.SetClocks(4000, 0, 0);
        court.RequestAll(S.Idle);
        court.Step();
        court.MachineOf(p).SetNextState(key);
        if (control == Control.Manual)
            court.InputOf(p).KeyDown(Key.A);
        return court;
    }

    // A human lets go of A at step 30 of the run, as a fake would need before the take-off.
    private static void BeforeStep(CourtFixture court, int step)
    {
        if (step == 30)
            court.InputOf(court.Players[0]).KeyUp(Key.A);
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(S key, Control control)
    {
        var run = new RollbackCase
        {
            Build = () => Court(key, control),
            Steps = Frames,
            Seed = (int)key * 31 + (int)control,
            BeforeStep = BeforeStep,
            BackupOneIn = 2,
        };
        bool over = false;
        ulong[] expected = RollbackScript.StraightRun(run, court => over = court.MachineOf(court.Players[0]).CurrentKey != key);
        Assert.True(over, $"{key} {control} is still running at the end of the run");
        RollbackScript.AssertReplays(run, expected);
    }

    [Theory]
    [InlineData(S.Shoot, true, true)]
    [InlineData(S.Shoot, false, false)]
    [InlineData(S.Layup, true, true)]
    [InlineData(S.Dunk, true, true)]
    [InlineData(S.Dunk, false, false)]
    public void The_rolled_outcome_decides_the_goal(S key, bool certain, bool goal)
    {
        // Abilities far beyond either end of the scale make the roll certain or hopeless.
        int ability = certain ? 50000 : -50000;
        using CourtFixture court = Court(key, Control.Dummy, p => p.Ability.shoot2 = p.Ability.shoot3 = p.Ability.dunk = ability);
        int goals = 0;
        court.Ball.ShootOnGoal += (_, _, _) => goals++;
        court.Step(Frames);
        Assert.Equal(goal ? 1 : 0, goals);
    }

    [Theory]
    [InlineData(S.Shoot)]
    [InlineData(S.Dunk)]
    public void With_scoring_switched_off_a_certain_make_misses(S key)
    {
        bool scorable = TestMode.Scorable;
        TestMode.Scorable = false;
        try
        {
            using CourtFixture court = Court(key, Control.Dummy, p => p.Ability.shoot2 = p.Ability.shoot3 = p.Ability.dunk = 50000);
            int goals = 0;
            court.Ball.ShootOnGoal += (_, _, _) => goals++;
            court.Step(Frames);
            Assert.Equal(0, goals);
        }
        finally
        {
            TestMode.Scorable = scorable;
        }
    }
}
