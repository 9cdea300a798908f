using System.Collections.Generic;
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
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
    private const int Frames = 280;

    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(5) == 0 ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2)) : null;
            // C (a screen) and B (stance) often, A (a rebound jump) rarely.
            Key? down = random.Next(8) == 0 ? (random.Next(4) == 0 ? Key.A : (Key)random.Next(1, 3)) : null;
            Key? up = random.Next(4) == 0 ? (Key)random.Next(3) : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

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
    private static void Events(CourtFixture court)
    {
        List<Player> p = court.Players;
        FSMPlayer M(int i) => court.MachineOf(p[i]);
        switch (court.Frame)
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

    private static void Apply(CourtFixture court, FrameInput input)
    {
        InputHandler h = court.InputOf(court.Players[0]);
        if (input.Axis is { } axis)
            h.Axis = axis;
        if (input.Down is { } down)
            h.KeyDown(down);
        if (input.Up is { } up)
            h.KeyUp(up);
    }

    private static void ConfirmedStep(CourtFixture court, FrameInput input)
    {
        Events(court);
        Apply(court, input);
        court.Step();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        FrameInput[] script = Script(seed);
        var expected = new string[Frames];
        using (CourtFixture straight = Court())
        {
            for (int f = 0; f < Frames; f++)
            {
                ConfirmedStep(straight, script[f]);
                expected[f] = straight.Describe();
            }
        }

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court();
        var keys = new[] { S.Pass, S.Celebrate, S.Stumble, S.Detour, S.Intercept, S.Idle, S.PickAndRoll, S.Receive };
        int rollbacks = 0;
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (f > 0 && plan.Next(3) == 0)
            {
                court.Backup();
                int ahead = plan.Next(1, 12);
                for (int k = 0; k < ahead; k++)
                {
                    // Requests the confirmed run never makes, so the prediction strays from it.
                    if (plan.Next(2) == 0)
                    {
                        Player who = court.Players[plan.Next(court.Players.Count)];
                        Player other = court.Players[plan.Next(court.Players.Count)];
                        S key = keys[plan.Next(keys.Length)];
                        object? param = key switch
                        {
                            S.Pass or S.Intercept => other,
                            S.Stumble => new FixedVector3(1, 0, 0),
                            S.Detour => Detour(-100, false),
                            _ => null,
                        };
                        court.MachineOf(who).SetNextState(key, param);
                    }
                    court.Step();
                }
                court.Restore();
                rollbacks++;
                Assert.Equal(f, court.Frame);
            }
            ConfirmedStep(court, script[f]);
            Assert.Equal(expected[f], court.Describe());
        }
        Assert.True(rollbacks > 20);
    }
}
