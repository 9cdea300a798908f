/*
 * Checks how input changes become the key and stick states the game reads. Producers, which are
 * direct writes to the pending state, onEvent and onGamepad, only record what is wanted; UpdateKey
 * folds that once per frame, and the getters show the folded result, so a test writes, folds and
 * then reads. A key reads Press for one fold, Hold while it stays down, Release for one fold and
 * then Free. Hold time grows by 1/40 s per fold under the game clock.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using B = Kestrel.AIGame.CKeyState.EBehavior;
using S = Kestrel.AIGame.CAnalogStickState.EBehavior;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class CPSKeyInputTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the engine exists before the clock and the input
    /// are built; Dispose takes the clock down before the engine.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture().AllowLog(LogLevel.Error, "the AI game has no team maker");
    private readonly AIGameClock _clock = new(); // 40 frames per second
    private readonly CPSKeyInput _input = new();

    public void Dispose()
    {
        _clock.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Hands out the live pending state, so a write to the result takes effect at the next
    /// UpdateKey. The enum value is the array index, which limits this to keys that exist.
    /// </summary>
    private CKeyState Pre(KEY_TYPE key) => _input.getPreKeyState()[(int)key];

    private static readonly KEY_TYPE[] Keys = [KEY_TYPE.KEY_A, KEY_TYPE.KEY_B, KEY_TYPE.KEY_C, KEY_TYPE.KEY_Space];

    [Fact]
    public void A_held_key_reads_press_once_then_hold_with_its_hold_time()
    {
        // Written once for all ten folds: the pending state stays Press, and UpdateKey turns the
        // repeats into Hold.
        Pre(KEY_TYPE.KEY_B).Behavior = B.Press;
        var seen = new List<(B, float)>();
        for (var frame = 0; frame < 10; frame++)
        {
            _input.UpdateKey();
            seen.Add((_input.getKeyState(KEY_TYPE.KEY_B), _input.getKeyHoldTime(KEY_TYPE.KEY_B)));
        }
        Pre(KEY_TYPE.KEY_B).Behavior = B.Release;
        _input.UpdateKey();
        Assert.True(_input.IsReleased(KEY_TYPE.KEY_B));
        // Nothing is written between these two folds, so it is the fold itself that ends the
        // one-frame Release.
        _input.UpdateKey();
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_B));

        Assert.Equal((B.Press, 0f), seen[0]);
        for (var i = 1; i < 10; i++)
        {
            Assert.Equal(B.Hold, seen[i].Item1);
            // The press counts as time zero, so the third fold after it reads 3 / 40 = 0.075 s.
            Assert.Equal(i / 40f, seen[i].Item2, 5);
        }
        Assert.All(Keys.Where(k => k != KEY_TYPE.KEY_B), k => Assert.Equal(B.Free, _input.getKeyState(k)));
    }

    [Fact]
    public void Within_one_frame_the_last_write_counts_so_a_press_and_release_of_a_free_key_is_lost()
    {
        // Both writes go to the same field and the fold sees only the later one. A Release on a
        // free key leaves it Free; further down, Release followed by Press on a held key just
        // continues the Hold.
        Pre(KEY_TYPE.KEY_A).Behavior = B.Press;
        Pre(KEY_TYPE.KEY_A).Behavior = B.Release;
        _input.UpdateKey();
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_A));

        Pre(KEY_TYPE.KEY_A).Behavior = B.Press;
        _input.UpdateKey();
        Pre(KEY_TYPE.KEY_A).Behavior = B.Release;
        Pre(KEY_TYPE.KEY_A).Behavior = B.Press;
        _input.UpdateKey();
        Assert.Equal(B.Hold, _input.getKeyState(KEY_TYPE.KEY_A));
    }

    [Fact]
    public void A_press_starts_where_the_producer_said_and_tracks_the_farthest_touch()
    {
        var pre = Pre(KEY_TYPE.KEY_Space);
        // The producer supplies the start position, and does so before the Press is folded.
        pre.StartTouchPos = pre.TouchPos = new Vector2(10, 10);
        pre.Behavior = B.Press;
        _input.UpdateKey();
        // From (10, 10) the squared distances are 1600, 100 and 900. The first touch stays the
        // farthest although two more follow, while the current position moves on to the last.
        foreach (var (x, y) in new[] { (50f, 10f), (20f, 10f), (10f, 40f) })
        {
            pre.TouchPos = new Vector2(x, y);
            _input.UpdateKey();
        }

        Assert.Equal(new Vector2(10, 10), _input.getKeyStartPos(KEY_TYPE.KEY_Space));
        Assert.Equal(new Vector2(10, 40), _input.getKeyCurPos(KEY_TYPE.KEY_Space));
        Assert.Equal(new Vector2(50, 10), _input.getKeyFarestPos(KEY_TYPE.KEY_Space));
        Assert.Equal(1600f, _input.getKeyFarestLengthSQ(KEY_TYPE.KEY_Space));

        // A new press starts afresh.
        pre.Behavior = B.Release;
        _input.UpdateKey();
        pre.StartTouchPos = pre.TouchPos = new Vector2(200, 200);
        pre.Behavior = B.Press;
        _input.UpdateKey();
        // The farthest point restarts at the new start, so its length is zero; the earlier 1600
        // must not carry over.
        Assert.Equal((new Vector2(200, 200), 0f, 0f), (_input.getKeyFarestPos(KEY_TYPE.KEY_Space), _input.getKeyFarestLengthSQ(KEY_TYPE.KEY_Space), _input.getKeyHoldTime(KEY_TYPE.KEY_Space)));
    }

    [Fact]
    public void A_clear_frees_every_key_until_the_next_fold_and_a_held_key_then_reads_hold_not_a_new_press()
    {
        var pre = Pre(KEY_TYPE.KEY_C);
        pre.TouchPos = new Vector2(7, 8);
        pre.Behavior = B.Press;
        Pre(KEY_TYPE.KEY_A).Behavior = B.Press;
        _input.UpdateKey();
        // C has its press on the first fold and gains 1/40 s on this one and on the next, which
        // makes the 2/40 s read after the clear.
        _input.UpdateKey();
        Pre(KEY_TYPE.KEY_A).Behavior = B.Release;
        _input.UpdateKey(); // C held, A released this frame

        // The clear hides what is read and leaves the pending states alone, so C is still wanted
        // down underneath.
        Assert.True(_input.ClearKey());
        foreach (var key in Keys)
        {
            Assert.False(_input.IsPressed(key) || _input.IsHold(key) || _input.IsReleased(key));
            Assert.True(_input.getKeyState(key, out var state));
            Assert.Equal(B.Free, state.Behavior);
        }
        // Position and hold time survive the clear; only the behaviour reads Free.
        Assert.Equal(new Vector2(7, 8), _input.getKeyCurPos(KEY_TYPE.KEY_C));
        Assert.Equal(2 / 40f, _input.getKeyHoldTime(KEY_TYPE.KEY_C), 5);

        // The hold time goes on to 3/40 s instead of restarting, which shows that the key
        // continued its old press.
        _input.UpdateKey();
        Assert.Equal(B.Hold, _input.getKeyState(KEY_TYPE.KEY_C)); // still held: no phantom press
        Assert.Equal(3 / 40f, _input.getKeyHoldTime(KEY_TYPE.KEY_C), 5);
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.True(_input.getKeyState(KEY_TYPE.KEY_C, out var held));
        // Two reads in a row must give the same object. If the second lookup failed, null would be
        // compared and the assertion would fail.
        Assert.Same(held, _input.getKeyState(KEY_TYPE.KEY_C, out var again) ? again : null); // the key itself again
    }

    [Fact]
    public void Keys_that_do_not_exist_read_free_at_the_origin()
    {
        foreach (var key in new[] { KEY_TYPE.KEY_INVALID, KEY_TYPE.KEY_COUNT, (KEY_TYPE)42 })
        {
            // The lookup reports failure but still hands out a usable Free state, so a caller that
            // ignores the return value has something to read.
            Assert.False(_input.getKeyState(key, out var state));
            Assert.Equal(B.Free, state.Behavior);
            Assert.Equal(B.Free, _input.getKeyState(key));
            Assert.Equal(Vector2.Zero, _input.getKeyCurPos(key));
            Assert.False(_input.IsPressed(key));
        }
    }

    [Fact]
    public void The_stick_follows_its_pre_state_and_a_release_is_seen_once()
    {
        // Goes into the pending state, like a key write, and shows in the getter only after the
        // fold.
        _input.setAnalogStickState(new CAnalogStickState { Behavior = S.Hold, Direction = 1.25f, Length = 0.5f });
        _input.UpdateKey();
        var stick = _input.getAnalogStickState();
        Assert.Equal((S.Hold, 1.25f, 0.5f), (stick.Behavior, stick.Direction, stick.Length));

        _input.setAnalogStickState(new CAnalogStickState { Behavior = S.Release, Direction = 2f, Length = 1f });
        _input.UpdateKey();
        Assert.Equal(S.Release, _input.getAnalogStickState().Behavior);
        // Without a new write this fold turns Release into Free and keeps the last direction, 2.
        _input.UpdateKey();
        Assert.Equal((S.Free, 2f), (_input.getAnalogStickState().Behavior, _input.getAnalogStickState().Direction));
    }

    private void Key(KeyCode key, bool down)
    {
        if (down)
            EventSystem.KeyDown(key);
        else
            EventSystem.KeyUp(key);
        // The tick comes between the raw change and the event, so that the engine's own key state
        // is already up to date when the input handles the event.
        _engine.Tick();
        _input.onEvent(new KeyEvent(key, down));
    }

    /// <summary>
    /// Directions count up from right = π by quarter turns: up is π/2, down 3π/2 and left 2π. They
    /// are not wrapped, so up with left is 9π/4 = 7.069 and not π/4; a comparison with the wrapped
    /// angle would fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.LeftArrow }, 7.0685835f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.RightArrow }, 2.3561945f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.LeftArrow }, 5.4977875f)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.DownArrow }, 3.926991f)]
    [InlineData(new[] { KeyCode.UpArrow }, 1.5707964f)]
    [InlineData(new[] { KeyCode.DownArrow }, 4.712389f)]
    [InlineData(new[] { KeyCode.LeftArrow }, 6.2831855f)]
    [InlineData(new[] { KeyCode.RightArrow }, 3.1415927f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow }, 7.0685835f)] // the first match wins
    public void The_arrow_keys_held_together_steer_the_stick(KeyCode[] held, float direction)
    {
        foreach (var key in held)
            Key(key, down: true);
        // Several events came in before this one fold, and the stick shows only the combination
        // held at the end.
        _input.UpdateKey();
        var stick = _input.getAnalogStickState();
        Assert.Equal((S.Hold, direction, 1f), (stick.Behavior, stick.Direction, stick.Length));

        // All lifted within one engine frame: the release keeps the direction last steered.
        foreach (var key in held)
            EventSystem.KeyUp(key);
        _engine.Tick();
        // One event is enough although several arrows were lifted, because the tick has already
        // updated them all in the engine.
        _input.onEvent(new KeyEvent(held[0], false));
        _input.UpdateKey();
        Assert.Equal((S.Release, direction), (_input.getAnalogStickState().Behavior, _input.getAnalogStickState().Direction));
    }

    [Fact]
    public void Letter_keys_press_once_however_long_auto_repeat_runs_and_other_keys_do_nothing()
    {
        // Plants leftover touch positions, one in each field, so that the zeros asserted below
        // prove a keyboard press clears them.
        Pre(KEY_TYPE.KEY_B).TouchPos = new Vector2(5, 5);
        Pre(KEY_TYPE.KEY_A).StartTouchPos = new Vector2(5, 5);
        Key(KeyCode.A, down: true);
        _input.UpdateKey();
        // A second down with no up in between keeps the pending state at Press, so the next fold
        // reads Hold and not a new Press.
        Key(KeyCode.A, down: true); // auto-repeat
        Key(KeyCode.B, down: true);
        Key(KeyCode.Return, down: true);
        _input.UpdateKey();

        Assert.Equal(B.Hold, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.Equal(Vector2.Zero, _input.getKeyStartPos(KEY_TYPE.KEY_A));
        Assert.Equal(B.Press, _input.getKeyState(KEY_TYPE.KEY_B));
        Assert.Equal(Vector2.Zero, _input.getKeyCurPos(KEY_TYPE.KEY_B));

        Key(KeyCode.Space, down: true);
        Key(KeyCode.A, down: false);
        _input.UpdateKey();
        Assert.Equal(B.Release, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.Equal(B.Press, _input.getKeyState(KEY_TYPE.KEY_Space));
    }

    [Fact]
    public void The_engine_reports_each_key_change_once_as_an_event()
    {
        var events = new List<KeyEvent>();
        EventSystem.KeyDown(KeyCode.C);
        EventSystem.KeyDown(KeyCode.UpArrow);
        EventSystem.KeyDown(KeyCode.Return);
        _engine.Tick();
        KeyEvent.Poll(events);
        // Ticks with the keys still down, so the second poll must add nothing. The polls append to
        // one list, and the final comparison therefore checks the order too; Return never appears
        // in it.
        _engine.Tick();
        KeyEvent.Poll(events);
        EventSystem.KeyUp(KeyCode.C);
        _engine.Tick();
        KeyEvent.Poll(events);

        Assert.Equal(new[] { new KeyEvent(KeyCode.C, true), new KeyEvent(KeyCode.UpArrow, true), new KeyEvent(KeyCode.C, false) }, events);
    }

    [Fact]
    public void A_gamepad_presses_a_and_b_and_steers_until_its_stick_is_centred()
    {
        Gamepad.SetButton(0, true);
        Gamepad.SetAxis("Horizontal", 1f);
        _input.onGamepad(); // no controller reported: nothing
        // Empty names do not count as a controller, so the button and axis set above must still
        // have no effect.
        Gamepad.SetJoystickNames("", "");
        _input.onGamepad();
        _input.UpdateKey();
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.Equal(S.Free, _input.getAnalogStickState().Behavior);

        Gamepad.SetJoystickNames("", "pad");
        _input.onGamepad();
        _input.UpdateKey();
        // A second poll with the button still down must not start a new press, so this fold moves
        // the key on to Hold.
        _input.onGamepad();
        _input.UpdateKey();
        Assert.Equal(B.Hold, _input.getKeyState(KEY_TYPE.KEY_A));
        Assert.Equal(B.Free, _input.getKeyState(KEY_TYPE.KEY_B));
        var stick = _input.getAnalogStickState();
        // A full push to the right reads π, the same direction as the right arrow key.
        Assert.Equal((S.Hold, MathF.PI, 1f), (stick.Behavior, stick.Direction, stick.Length));

        // Centring the stick, letting go of one button and pressing the other arrive in a single
        // poll, and one fold has to show all three changes.
        Gamepad.SetAxis("Horizontal", 0f);
        Gamepad.SetButton(0, false);
        Gamepad.SetButton(1, true);
        _input.onGamepad();
        _input.UpdateKey();
        Assert.Equal((S.Release, B.Release, B.Press), (_input.getAnalogStickState().Behavior, _input.getKeyState(KEY_TYPE.KEY_A), _input.getKeyState(KEY_TYPE.KEY_B)));
        _input.onGamepad(); // centred and already released: left alone
        _input.UpdateKey();
        Assert.Equal(S.Free, _input.getAnalogStickState().Behavior);
    }
}
