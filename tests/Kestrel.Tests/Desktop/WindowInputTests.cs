using System.Numerics;
using Kestrel.Desktop;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The window's mouse and keys as the widgets' events, frame by frame: what went down and up inside one frame still
/// reaches the widgets and the key polling as a click or a tap.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private const int Height = 720;
    private readonly EngineFixture _engine = new();
    private readonly WidgetInput _input = new();
    private readonly Button _button;
    private int _clicks;

    public WindowInputTests()
    {
        Screen.SetSize(1280, Height);
        Canvas canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, Height);
        var go = new GameObject("button");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80), Vector2.Zero);
        go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        _button.onClick += () => _clicks++;
    }

    public void Dispose() => _engine.Dispose();

    // The window's y runs down: (150, 580) is inside the button at (100..300, 100..180) of the widgets' y-up space.
    private static readonly Vector2 OnButton = new(150, Height - 140);

    // Window frames of 30 ms: a release sooner than 50 ms after its press waits one more frame.
    private const float FrameSeconds = 0.03f;

    private void Frame(WindowInputFrame frame)
    {
        _input.Update(frame, Height, FrameSeconds);
        _engine.Tick(1, FrameSeconds);
    }

    [Fact]
    public void A_click_inside_one_frame_is_down_for_at_least_the_shortest_press()
    {
        var down = new List<bool>();
        foreach (WindowInputFrame frame in new[] { Mouse(true, false), Mouse(), Mouse(), Mouse() })
        {
            Frame(frame);
            down.Add(EventSystem.IsPointerDown(EventSystem.MousePointer));
        }
        // Down through the frame of the click and the next (60 ms), up in the one after, clicked once.
        Assert.Equal([true, true, false, false], down);
        Assert.Equal(1, _clicks);
    }

    private static WindowInputFrame Mouse(params bool[] changes)
    {
        var frame = new WindowInputFrame { Mouse = OnButton };
        frame.LeftButton.AddRange(changes);
        return frame;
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
            Frame(Mouse(changes));
        Frame(Mouse());
        Frame(Mouse());
        Assert.Equal(clicks, _clicks);
        Assert.False(EventSystem.IsPointerDown(EventSystem.MousePointer));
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
