using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.LooseBall.LooseKit;

namespace Kestrel.Tests.PlayerStates.LooseBall;

/// <summary>
/// A loose ball coming off the rim among six players (one human): backing up in the middle of chases, pick-ups and
/// rebound jumps, predicting, restoring and replaying ends every confirmed step bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LooseRollbackTests
{
    private static CourtFixture Court(int seed)
    {
        var court = new CourtFixture();
        (int x, int z)[] spots = [(1250, 80), (1330, -60), (1200, -150), (1400, 120), (1100, 40), (1300, 250)];
        for (int i = 0; i < spots.Length; i++)
            court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? Control.Manual : Control.Auto, direction: FixedPoint.PiOver2);
        // Off the rim: up and away from the hoop, a little differently each run.
        Throw(court.Ball, V(1540, 320, 0), V(-260 - 20 * seed, 250, 30 * seed - 60));
        court.RequestAll(FSMPlayer.State.Freedom);
        return court;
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
            Build = () => Court(seed),
            Steps = 160,
            Seed = seed,
            Humans = [0],
            Odds = new InputOdds(4, 5, 4),
        };
        var seen = new HashSet<FSMPlayer.State>();
        ulong[] expected = RollbackScript.StraightRun(run, court =>
        {
            foreach (Player p in court.Players)
                seen.Add(court.MachineOf(p).CurrentKey);
        });
        // The run jumps for the ball and somebody comes down with it.
        Assert.Contains(FSMPlayer.State.Rebound, seen);
        Assert.Contains(FSMPlayer.State.Dribble, seen);
        RollbackScript.AssertReplays(run, expected);
    }
}
