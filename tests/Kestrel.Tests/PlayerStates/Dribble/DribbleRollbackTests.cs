using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>
/// Ball handlers under rollback: dribbles, drives and collisions with a human and automatic handlers, backed up
/// mid-state, predicted, restored and replayed, end every confirmed step as a straight run does.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleRollbackTests : IDisposable
{
    private const int PossessionFrames = 80;

    public DribbleRollbackTests()
    {
        // Scoring and passing would hand the ball to other states for good; drives, moves and collisions stay.
        TestMode.EnableAIScore = false;
        TestMode.EnableAIPass = false;
    }

    public void Dispose() => TestMode.Reset();

    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        (int x, int z)[] spots = [(900, 0), (1150, 30), (900, -300), (1150, -250), (950, 300), (1200, 280)];
        for (int i = 0; i < spots.Length; i++)
            court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? Control.Manual : Control.Auto, direction: FixedPoint.PiOver2);
        // Ten minutes of game, a full shot clock.
        court.Match.SetClocks(40 * 600, 0, 0);
        return court;
    }

    // The match's own moves on confirmed steps: a new possession for the next handler in turn, every other one
    // with a ball that must first go out; the last ones start with the dribble already used up.
    private static void BeforeStep(CourtFixture court, int step)
    {
        if (step % PossessionFrames != 0)
            return;
        int round = step / PossessionFrames;
        Player handler = court.Players[round % 3];
        court.Ball.Holder = handler;
        court.Ball.needMoveOut = round % 2 == 1;
        court.RequestAll(S.Idle);
        court.MachineOf(handler).SetNextState(round < 3 ? S.Dribble : S.DoubleDribble);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        var run = new RollbackCase
        {
            Build = Court,
            Steps = 400,
            Seed = seed,
            Humans = [0],
            // The human drives with C.
            Odds = new InputOdds(5, 12, 4) { DownKey = _ => Key.C, UpKey = _ => Key.C },
            BeforeStep = BeforeStep,
        };
        var visited = new HashSet<S>();
        ulong[] expected = RollbackScript.StraightRun(run, court =>
        {
            foreach (Player p in court.Players)
                visited.Add(court.MachineOf(p).CurrentKey);
        });
        Assert.Contains(S.Dribble, visited);
        Assert.Contains(S.DriveIn, visited);
        Assert.Contains(S.DoubleDribble, visited);
        RollbackScript.AssertReplays(run, expected);
    }
}
