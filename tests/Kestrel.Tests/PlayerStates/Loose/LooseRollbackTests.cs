using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.Loose.LooseKit;

namespace Kestrel.Tests.PlayerStates.Loose;

/// <summary>
/// A loose ball coming off the rim among six players (one human): backing up in the middle of chases, pick-ups and
/// rebound jumps, predicting, restoring and replaying ends every confirmed step bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LooseRollbackTests
{
    private const int Frames = 160;

    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(4) == 0 ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2)) : null;
            Key? down = random.Next(5) == 0 ? (Key)random.Next(3) : null;
            Key? up = random.Next(4) == 0 ? (Key)random.Next(3) : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        FrameInput[] script = Script(seed);
        var expected = new string[Frames];
        var seen = new HashSet<FSMPlayer.State>();
        using (CourtFixture straight = Court(seed))
        {
            for (int f = 0; f < Frames; f++)
            {
                Apply(straight, script[f]);
                straight.Step();
                expected[f] = straight.Describe();
                foreach (Player p in straight.Players)
                    seen.Add(straight.MachineOf(p).CurrentKey);
            }
        }
        // The run jumps for the ball and somebody comes down with it.
        Assert.Contains(FSMPlayer.State.Rebound, seen);
        Assert.Contains(FSMPlayer.State.Dribble, seen);

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court(seed);
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (plan.Next(3) == 0)
            {
                // Predicted with the true input, the steps must already be the confirmed ones; the copies the
                // prediction runs on are part of what is compared.
                InputHandler h = court.InputOf(court.Players[0]);
                FixedVector2 axis = h.Axis;
                KeyState[] keys = (KeyState[])h.KeyStates.Clone();
                court.Backup();
                int k = Math.Min(plan.Next(1, 12), Frames - f);
                for (int i = 0; i < k; i++)
                {
                    Apply(court, script[f + i]);
                    court.Step();
                    Assert.Equal(expected[f + i], court.Describe());
                }
                court.Restore();
                h.Axis = axis;
                keys.CopyTo(h.KeyStates, 0);
            }
            Apply(court, script[f]);
            court.Step();
            Assert.Equal(expected[f], court.Describe());
        }
    }
}
