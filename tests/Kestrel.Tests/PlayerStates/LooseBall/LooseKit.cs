using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates.LooseBall;

/// <summary>Ball placement and stepping helpers for the free-ball, pick-up and rebound tests.</summary>
internal static class LooseKit
{
    public static FixedVector3 V(int x, int y, int z) => new(x, y, z);

    /// <summary>A loose ball held still at <paramref name="position"/> (no speed, no gravity), so every prediction is that point.</summary>
    public static void HoldStill(Ball ball, FixedVector3 position) => Fly(ball, position, FixedVector3.zero, FixedVector3.zero);

    /// <summary>A loose ball at <paramref name="position"/> moving at <paramref name="speed"/> under <paramref name="acceleration"/>.</summary>
    public static void Fly(Ball ball, FixedVector3 position, FixedVector3 speed, FixedVector3 acceleration)
    {
        ball.Holder = null;
        ball.Position = position;
        ball.physics.SetSpeed(speed);
        ball.physics.SetAcceleration(acceleration);
    }

    /// <summary>A loose ball thrown from <paramref name="position"/> at <paramref name="speed"/> under the ball's gravity.</summary>
    public static void Throw(Ball ball, FixedVector3 position, FixedVector3 speed)
        => Fly(ball, position, speed, new FixedVector3(FixedPoint.Zero, BallPhysics.fArgument[3], FixedPoint.Zero));

    public static T State<T>(CourtFixture court, Player p, FSMPlayer.State key) where T : PSBase
        => (T)court.MachineOf(p).GetState(key)!;

    /// <summary>Steps until the next update of <paramref name="state"/> runs <paramref name="handler"/>.</summary>
    public static void StepUntilDue(CourtFixture court, PSBase state, string handler)
    {
        for (int n = 0; n < 200; n++)
        {
            if (IsDue(state, handler))
                return;
            court.Step();
        }
        throw new Xunit.Sdk.XunitException(handler + " never came due");
    }

    public static bool IsDue(PSBase state, string handler)
    {
        for (int i = 0; i < state.TimerCount; i++)
        {
            if (state.TimerHandler(i) == handler && state.TimerFrame(i) == state.FrameCounter)
                return true;
        }
        return false;
    }

    /// <summary>The pending timers as "frame=handler" in registration order.</summary>
    public static string Timers(PSBase state)
    {
        var parts = new string[state.TimerCount];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = state.TimerFrame(i) + "=" + state.TimerHandler(i);
        return string.Join(" ", parts);
    }
}
