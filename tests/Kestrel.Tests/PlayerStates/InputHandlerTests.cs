/*
 * Drives an InputHandler by hand to pin down its key life cycle and its stick geometry. KeyDown
 * and KeyUp set a key's state at once, a step would read that state, and Update then ages it:
 * Press becomes Hold and Release becomes Free. Update must therefore come after the reading, or
 * the one-step states would be missed.
 */
using Kestrel.Court;
using Kestrel.PlayerStates;
using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.Tests.PlayerStates;

public sealed class InputHandlerTests
{
    /// <summary>
    /// The last event before the step wins, so a press and release within one step ("DU") shows
    /// only Release. An up event on a free key still reads Release for one step.
    /// </summary>
    public static TheoryData<string, KeyState, KeyState> Sequences => new()
    {
        // events applied before a step (D down, U up) → state seen by the step → state after its ageing
        { "D", KeyState.Press, KeyState.Hold },
        { "DU", KeyState.Release, KeyState.Free },
        { "UD", KeyState.Press, KeyState.Hold },
        { "U", KeyState.Release, KeyState.Free },
        { "", KeyState.Free, KeyState.Free },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Events_before_a_step_and_the_ageing_after_it(string events, KeyState seen, KeyState after)
    {
        var input = new InputHandler();
        foreach (char e in events)
        {
            if (e == 'D')
                input.KeyDown(Key.B);
            else
                input.KeyUp(Key.B);
        }
        Assert.Equal(seen, input.KeyStates[(int)Key.B]);
        input.Update();
        Assert.Equal(after, input.KeyStates[(int)Key.B]);
        // Keys without events must stay free, both on KeyDown or KeyUp and on ageing.
        Assert.Equal(KeyState.Free, input.KeyStates[(int)Key.A]);
        Assert.Equal(KeyState.Free, input.KeyStates[(int)Key.C]);
    }

    [Fact]
    public void A_key_held_down_reads_hold_in_every_later_step_until_released()
    {
        var input = new InputHandler();
        input.KeyDown(Key.A);
        Assert.True(input.IsKeyPressed(Key.A) && input.IsKeyPressedOrHold(Key.A) && !input.IsKeyHold(Key.A));
        // Hold ages to itself, so repeated updates must change nothing until KeyUp.
        for (int i = 0; i < 5; i++)
        {
            input.Update();
            Assert.True(input.IsKeyHold(Key.A) && input.IsKeyPressedOrHold(Key.A) && !input.IsKeyPressed(Key.A));
        }
        input.KeyUp(Key.A);
        Assert.True(input.IsKeyReleased(Key.A));
        Assert.False(input.IsKeyPressedOrHold(Key.A));
        input.Update();
        Assert.Equal(KeyState.Free, input.KeyStates[(int)Key.A]);
    }

    [Fact]
    public void The_stick_angle_is_the_angle_of_its_court_direction_and_zero_at_rest()
    {
        var input = new InputHandler();
        Assert.Equal(FixedPoint.Zero, input.AxisDirection);
        (int x, int y)[] sticks = [(1, 0), (0, 1), (-1, 0), (0, -1), (1, 1), (-1, 1)];
        foreach ((int x, int y) in sticks)
        {
            input.Axis = new FixedVector2(x, y);
            // The stick is turned a quarter: up (0, 1) becomes (1, 0, 0), and right (1, 0) becomes
            // (0, 0, -1).
            FixedVector3 court = new(y, 0, -x);
            Assert.Equal(court, input.CourtDirection);
            Assert.Equal(AngleUtil.vector2angle(court), input.AxisDirection);
        }
        // Stick up runs along +x (toward the hoop): angle π/2.
        input.Axis = new FixedVector2(0, 1);
        Assert.Equal(FixedMath.Atan2(1, 0), input.AxisDirection);
    }
}
