using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Key = Kestrel.PlayerStates.InputHandler.Key;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>
/// Rollback over a possession that runs through the idle, offense, reaction and pass states: backing up anywhere,
/// predicting a few steps (with requests the confirmed run never makes), restoring and replaying gives every
/// confirmed step bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SocialRollbackTests
{
    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        // Team 0 (even ids) attacks: a human, a forward and a guard under automatic control; team 1 are dummies.
        court.AddPlayer(1000, 200, Control.Manual, direction: FixedPoint.PiOver2);
        court.AddPlayer(1200, 250, Control.Dummy);
        court.AddPlayer(700, -300, Control.Auto, q => q.role = Player.Role.Forward);
        court.AddPlayer(900, -350, Control.Dummy);
        court.AddPlayer(600, 450, Control.Auto, q => q.role = Player.Role.Guard);
        court.AddPlayer(1100, 500, Control.Dummy);
        return court;
    }

    private static Dictionary<string, object> Detour(int vz, bool right)
        => new() { ["velocity"] = new FixedVector3(0, 0, vz), ["right"] = right };

    /// <summary>The match's and the other families' requests of the confirmed run, by frame.</summary>
    private static void Events(CourtFixture court, int step)
    {
        List<Player> p = court.Players;
        FSMPlayer M(int i) => court.MachineOf(p[i]);
        switch (step)
        {
            case 0:
                court.RequestAll(S.TimeUp);
                break;
            case 3:
                court.Ball.Holder = p[2];
                break;
            case 5:
                for (int i = 0; i < p.Count; i++)
                {
                    if (i != 2)
                        M(i).SetNextState(S.Idle);
                }
                break;
            case 25:
                M(2).SetNextState(S.Pass, p[4]);
                break;
            case 60:
                M(1).SetNextState(S.Detour, Detour(150, true));
                M(3).SetNextState(S.Intercept, p[0]);
                M(5).SetNextState(S.Cheated, p[4]);
                break;
            case 100:
                M(4).SetNextState(S.Stumble, new FixedVector3(0, 0, 1));
                M(2).SetNextState(S.Receive);
                break;
            case 130:
                M(2).SetNextState(S.Celebrate);
                M(0).SetNextState(S.Stagger, new FixedVector3(-1, 0, 0));
                break;
            case 160:
                court.RequestAll(S.Idle);
                break;
            case 200:
                court.Ball.Holder = p[1];
                M(1).SetNextState(S.TimeUp);
                break;
            case 230:
                M(1).SetNextState(S.Pass, p[3]);
                break;
        }
    }

    private static readonly S[] StrayKeys = [S.Pass, S.Celebrate, S.Stumble, S.Detour, S.Intercept, S.Idle, S.PickAndRoll, S.Receive];

    // Requests the confirmed run never makes, so the prediction strays from it.
    private static void Stray(CourtFixture court, System.Random plan)
    {
        if (plan.Next(2) != 0)
            return;
        Player who = court.Players[plan.Next(court.Players.Count)];
        Player other = court.Players[plan.Next(court.Players.Count)];
        S key = StrayKeys[plan.Next(StrayKeys.Length)];
        object? param = key switch
        {
            S.Pass or S.Intercept => other,
            S.Stumble => new FixedVector3(1, 0, 0),
            S.Detour => Detour(-100, false),
            _ => null,
        };
        court.MachineOf(who).SetNextState(key, param);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        int rollbacks = RollbackScript.AssertRollbackProperty(new RollbackCase
        {
            Build = Court,
            Steps = 280,
            Seed = seed,
            Humans = [0],
            // C (a screen) and B (stance) often, A (a rebound jump) rarely.
            Odds = new InputOdds(5, 8, 4) { DownKey = r => r.Next(4) == 0 ? Key.A : (Key)r.Next(1, 3) },
            BeforeStep = Events,
            Stray = Stray,
        });
        Assert.True(rollbacks > 20);
    }
}
