using System.Diagnostics;
using System.Numerics;
using Kestrel.Desktop;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The window's mouse and keys as the widgets' events, frame by frame: what went down and up inside one frame still
/// reaches the widgets and the key polling as a click or a tap, and a click counts once, on the widget where it was
/// pressed, however long the frame and whichever way the window's polled pointer lags behind the button's changes;
/// when the mouse buttons' own listener fails, the window's polling takes over without losing or doubling a click.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private const int Height = 720;
    private readonly EngineFixture _engine = new();
    private readonly WidgetInput _input = new();
    private readonly Dictionary<string, int> _clicks = [];
    private readonly RectTransform _content;
    private long _clock = 1000;

    // Window pixels, y down (the widgets' y runs up: y 540 there is 180 here).
    private static readonly Vector2 OnLeft = new(200, 180), OnRight = new(500, 180), OnRow0 = new(170, 380), OnRow1 = new(170, 480), Outside = new(900, 650);

    public WindowInputTests()
    {
        Screen.SetSize(1280, Height);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, Height);
        Button(canvas.Transform, "left", new Vector2(100, 500));
        Button(canvas.Transform, "right", new Vector2(400, 500));

        // A list of rows in a scroll view at (100..500, 100..400): a drag on a row scrolls it and takes the click.
        var view = new GameObject("view");
        view.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300), Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("content");
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        _content = content.AddComponent<RectTransform>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1000));
        scroll.Content = _content;
        for (int i = 0; i < 2; i++)
        {
            Button(content.Transform, "row" + i, new Vector2(20, -20 - 100 * i), new Vector2(0, 1))
                .GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        }
        _engine.Tick();
    }

    public void Dispose() => _engine.Dispose();

    private GameObject Button(Transform parent, string name, Vector2 at, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>().Place(anchor ?? Vector2.Zero, at, new Vector2(200, 80), Vector2.Zero);
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick += () => _clicks[name] = _clicks.GetValueOrDefault(name) + 1;
        return go;
    }

    private string Clicks() => string.Join(" ", _clicks.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}={c.Value}"));

    // One frame as the window reads it: the pointer where the window's last poll saw it, and the button's changes
    // with where and when the X server had them, each a tick after the one before; `polledLast` puts the poll after
    // the changes (the pointer moved on), otherwise before them (it lags behind).
    private void Frame(float seconds, Vector2 mouse, bool polledLast = false, params (bool Down, Vector2 At)[] changes)
    {
        var frame = new WindowInputFrame { Mouse = mouse, MouseStamp = ++_clock };
        foreach ((bool down, Vector2 at) in changes)
            frame.LeftButton.Add(new PointerChange(down, at, ++_clock));
        if (polledLast)
            frame.MouseStamp = ++_clock;
        _input.Update(frame, Height, seconds);
        _engine.Tick(1, seconds);
    }

    // Frames with the pointer at rest, past the shortest press however short the frames.
    private void Rest(float seconds, Vector2 mouse)
    {
        for (float t = 0; t < 0.2f; t += seconds)
            Frame(seconds, mouse);
    }

    private void Frame(WindowInputFrame frame, float seconds = 0.03f)
    {
        _input.Update(frame, Height, seconds);
        _engine.Tick(1, seconds);
    }

    [Fact]
    public void A_click_inside_one_frame_is_down_for_at_least_the_shortest_press()
    {
        var down = new List<bool>();
        Frame(0.03f, OnLeft, false, (true, OnLeft), (false, OnLeft));
        down.Add(EventSystem.IsPointerDown(EventSystem.MousePointer));
        for (int i = 0; i < 3; i++)
        {
            Frame(0.03f, OnLeft);
            down.Add(EventSystem.IsPointerDown(EventSystem.MousePointer));
        }
        // Down through the frame of the click and the next (60 ms), up in the one after, clicked once.
        Assert.Equal([true, true, false, false], down);
        Assert.Equal("left=1", Clicks());
    }

    public static TheoryData<float> FrameSeconds => new() { 0.016f, 0.1f, 0.25f, 1f };

    [Theory]
    [MemberData(nameof(FrameSeconds))]
    public void A_quick_click_right_after_a_move_lands_where_it_was_pressed_though_the_polled_pointer_lags(float seconds)
    {
        // The pointer rests on the left button; the move to the right one, the press and the release come together,
        // and the window's poll still has the pointer on the left one.
        Frame(seconds, OnLeft);
        Frame(seconds, OnLeft, false, (true, OnRight), (false, OnRight));
        Rest(seconds, OnRight);
        Assert.Equal("right=1", Clicks());
        Assert.False(EventSystem.IsPointerDown(EventSystem.MousePointer));
    }

    [Theory]
    [MemberData(nameof(FrameSeconds))]
    public void A_click_on_a_row_of_a_list_counts_once_and_scrolls_nothing_when_the_pointer_moves_on_inside_the_frame(float seconds)
    {
        float top = _content.CanvasRect.YMax;
        // Press and release on the first row, then the hand goes on to the other side of the window before the poll.
        Frame(seconds, Outside);
        Frame(seconds, OnLeft, true, (true, OnRow0), (false, OnRow0));
        Rest(seconds, OnLeft);
        // Pressed in one frame, released in the next, and moved on far before the poll of that frame.
        Frame(seconds, OnLeft, false, (true, OnRow1));
        Frame(seconds, Outside, true, (false, OnRow1));
        Rest(seconds, Outside);
        Assert.Equal("row0=1 row1=1", Clicks());
        Assert.Equal(top, _content.CanvasRect.YMax);
    }

    [Fact]
    public void A_press_dragged_across_the_list_scrolls_it_and_clicks_nothing()
    {
        float top = _content.CanvasRect.YMax;
        Frame(0.1f, OnRow1, false, (true, OnRow1));
        Frame(0.1f, OnRow1 - new Vector2(0, 60));
        Frame(0.1f, OnRow1 - new Vector2(0, 150), true, (false, OnRow1 - new Vector2(0, 150)));
        Frame(0.1f, OnRow1 - new Vector2(0, 150));
        Assert.Equal("", Clicks());
        Assert.Equal(top + 150, _content.CanvasRect.YMax, 2);
    }

    public static TheoryData<bool[][], int> ButtonFrames => new()
    {
        // Down and up inside one frame: a click.
        { [[true, false]], 1 },
        // Down in one frame, up in a later one.
        { [[true], [], [false]], 1 },
        // Up and down again inside one frame while held (a fast double click), then up: two clicks.
        { [[true], [false, true], [false]], 2 },
        // Two whole clicks inside one frame.
        { [[true, false, true, false]], 2 },
        // An up without a down the widgets saw (pressed outside the window) clicks nothing.
        { [[false]], 0 },
    };

    [Theory]
    [MemberData(nameof(ButtonFrames))]
    public void Every_press_and_release_of_the_left_button_reaches_the_button_even_inside_one_frame(bool[][] frames, int clicks)
    {
        foreach (bool[] changes in frames)
            Frame(0.03f, OnLeft, false, [.. changes.Select(down => (down, OnLeft))]);
        Frame(0.03f, OnLeft);
        Frame(0.03f, OnLeft);
        Assert.Equal(clicks, _clicks.GetValueOrDefault("left"));
        Assert.False(EventSystem.IsPointerDown(EventSystem.MousePointer));
    }

    [Fact]
    public void Of_the_screen_s_button_changes_the_window_takes_the_presses_on_it_while_focused_and_their_releases_wherever_they_land()
    {
        var filter = new PointerButtonFilter();
        var into = new List<PointerChange>();
        Vector2 corner = new(50, 40), size = new(1280, 720);
        void Change(bool down, float x, float y, bool focused = true) => filter.Admit(down, new Vector2(x, y), 0, corner, size, focused, into);

        Change(true, 60, 50);        // on the window: at (10, 10) of it
        Change(true, 70, 50);        // a second press before the release is not another
        Change(false, 2000, 900);    // released off the window: still its release
        Change(true, 20, 50);        // left of the window: not its own
        Change(false, 60, 50);       // so neither is this release
        Change(true, 60, 50, focused: false);
        Change(false, 60, 50);
        Change(true, 1329, 759);     // the last pixel of the window
        Change(false, 1329, 759);
        Change(true, 1330, 50);      // just past its right edge
        Change(false, 60, 50);

        Assert.Equal(
            [new(true, new Vector2(10, 10), 0), new(false, new Vector2(1950, 860), 0), new(true, new Vector2(1279, 719), 0), new(false, new Vector2(1279, 719), 0)],
            into);
    }

    // A bound against a hang only: the listener's thread ends as soon as its source fails or it is told to stop.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    /// <summary>A source of the listener that hands out its changes on its first read and then fails, as a broken display connection does.</summary>
    private sealed class FailingSource((bool Down, Vector2 At)[] changes) : IPointerButtonSource
    {
        private bool _read;

        public ManualResetEventSlim Closed { get; } = new();

        public void Read(int milliseconds, Action<bool, Vector2, long> seen)
        {
            if (_read)
                throw new IOException("the display connection broke");
            _read = true;
            foreach ((bool down, Vector2 at) in changes)
                seen(down, at, Stopwatch.GetTimestamp());
        }

        public void Dispose() => Closed.Set();
    }

    /// <summary>A source that waits on <see cref="Gate"/> for each read, the whole read (a hang) when <paramref name="hangs"/>.</summary>
    private sealed class WaitingSource(bool hangs) : IPointerButtonSource
    {
        public ManualResetEventSlim Gate { get; } = new();

        public ManualResetEventSlim Closed { get; } = new();

        /// <summary>Set once the listener is inside its first read.</summary>
        public ManualResetEventSlim Reading { get; } = new();

        public void Read(int milliseconds, Action<bool, Vector2, long> seen)
        {
            Reading.Set();
            if (hangs)
                Gate.Wait();
            else
                Gate.Wait(milliseconds);
        }

        public void Dispose() => Closed.Set();
    }

    // One frame through the left button's reader: the window's poll, stamped `stamp`, finds the button `polledDown`
    // with the pointer on the left button; the window fills the screen from its top left corner.
    private void Frame(LeftButtonChanges buttons, bool polledDown, long stamp)
    {
        var frame = new WindowInputFrame { Mouse = OnLeft, MouseStamp = stamp };
        buttons.Read(frame.LeftButton, polledDown, OnLeft, stamp, Vector2.Zero, new Vector2(1280, Height), focused: true);
        Frame(frame);
    }

    public static TheoryData<bool[], bool, bool[], int> HandOvers => new()
    {
        // A press the listener took, released after it failed: the release comes from the polling.
        { [true], false, [true, true, false], 1 },
        // A whole click the listener took, of which the window's last poll before the failure saw only the press.
        { [true, false], true, [false], 1 },
        // A press both saw, whose release the failing listener missed.
        { [true], true, [false], 1 },
        // A listener that failed before any change, and a click after it.
        { [], false, [true, false], 1 },
        // A double click the listener took to its second press, released after the failure.
        { [true, false, true], true, [true, false], 2 },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_failed_button_listener_hands_over_to_the_window_s_polling_without_losing_or_doubling_a_click(bool[] listener, bool polledBefore, bool[] polledAfter, int clicks)
    {
        _engine.ExpectLog(LogLevel.Warning, "the mouse buttons' own connection to the display failed; clicks come from the window's polling only: the display connection broke");
        long before = Stopwatch.GetTimestamp();
        var source = new FailingSource([.. listener.Select(down => (down, OnLeft))]);
        using var raw = new RawPointerButtons(source);
        var buttons = new LeftButtonChanges(raw);
        Assert.True(source.Closed.Wait(Hang), "the listener did not end");

        // The frame in which the listener is seen to have ended reads a poll made before it ended: its changes count,
        // that poll does not.
        Frame(buttons, polledBefore, before);
        Assert.True(buttons.Polling);
        foreach (bool down in polledAfter)
            Frame(buttons, down, Stopwatch.GetTimestamp());
        Rest(0.03f, OnLeft);
        Assert.Equal("left=" + clicks, Clicks());
        Assert.False(EventSystem.IsPointerDown(EventSystem.MousePointer));

        // And from then on every click comes from the polling.
        Frame(buttons, true, Stopwatch.GetTimestamp());
        Frame(buttons, false, Stopwatch.GetTimestamp());
        Rest(0.03f, OnLeft);
        Assert.Equal("left=" + (clicks + 1), Clicks());
    }

    [Fact]
    public void A_listening_button_listener_keeps_the_polling_out_and_stops_with_its_source_closed_when_disposed()
    {
        var source = new WaitingSource(hangs: false);
        var raw = new RawPointerButtons(source);
        var buttons = new LeftButtonChanges(raw);
        Assert.True(source.Reading.Wait(Hang), "the listener did not start");
        // The window's poll of a press the listener did not report is not a click while the listener listens.
        Frame(buttons, true, Stopwatch.GetTimestamp());
        Frame(buttons, false, Stopwatch.GetTimestamp());
        Assert.False(buttons.Polling);
        Assert.Equal("", Clicks());

        raw.Dispose();
        Assert.True(source.Closed.IsSet);
        Assert.NotNull(raw.Take([], Vector2.Zero, Vector2.One, focused: true));
    }

    [Fact]
    public void Disposing_a_hung_button_listener_waits_only_its_bound_and_leaves_it_running()
    {
        _engine.ExpectLog(LogLevel.Warning, "the mouse buttons' listener did not stop within 0.05 s; it is left running until the program ends");
        var source = new WaitingSource(hangs: true);
        var raw = new RawPointerButtons(source, stopBound: TimeSpan.FromMilliseconds(50));
        Assert.True(source.Reading.Wait(Hang), "the listener did not start");
        raw.Dispose();
        Assert.False(source.Closed.IsSet);

        // Should it wake after all, it closes its source itself.
        source.Gate.Set();
        Assert.True(source.Closed.Wait(Hang), "the listener did not end");
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_reads_down_in_that_frame_and_up_after_it()
    {
        var reader = new GameObject("reader").AddComponent<EscapeReader>();
        Frame(new WindowInputFrame().Tap(KeyboardKey.Escape));
        Frame(new WindowInputFrame());
        Frame(new WindowInputFrame());
        Frame(new WindowInputFrame());
        // Held for the shortest press, so a match's step sees it too.
        Assert.Equal(["down held", "held", "up", ""], reader.Seen);
    }

    [Fact]
    public void A_held_key_goes_down_once_repeats_only_when_it_is_an_editing_key_and_goes_up_when_let_go()
    {
        var reader = new GameObject("reader").AddComponent<EscapeReader>();
        Frame(new WindowInputFrame().Press(KeyboardKey.Escape));
        Frame(new WindowInputFrame().Hold(KeyboardKey.Escape).Repeat(KeyboardKey.Escape));
        Frame(new WindowInputFrame());
        Assert.Equal(["down held", "held", "up"], reader.Seen);

        // Released and pressed again inside one frame: up and down again in that frame, still held.
        var reader2 = new GameObject("reader2").AddComponent<EscapeReader>();
        Frame(new WindowInputFrame().Press(KeyboardKey.Escape));
        Frame(new WindowInputFrame().Press(KeyboardKey.Escape));
        Frame(new WindowInputFrame());
        Frame(new WindowInputFrame());
        Assert.Equal(["down held", "down held up", "held", "up"], reader2.Seen);
    }

    private sealed class EscapeReader : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected override void Update() => Seen.Add(string.Join(" ", new[]
        {
            Input.GetKeyDown(KeyCode.Escape) ? "down" : null,
            Input.GetKey(KeyCode.Escape) ? "held" : null,
            Input.GetKeyUp(KeyCode.Escape) ? "up" : null,
        }.Where(s => s is not null)));
    }
}
