using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.UI;

/// <summary>The engine's widget layer: layout in the window, pointer routing, buttons, and the offscreen picture.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetLayerTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Widgets_are_laid_out_by_anchors_in_their_parent_and_scale_with_the_window_height()
    {
        RectTransform corner = _ui.Widget("corner").Place(new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 100));
        RectTransform left = _ui.Widget("left").Stretch(Vector2.Zero, new Vector2(0.5f, 1));
        RectTransform inner = _ui.Widget("inner", left.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(40, 40));

        Assert.Equal(new Rect(1060, 30, 200, 100), corner.ScreenRect);
        Assert.Equal(new Rect(0, 0, 640, 720), left.ScreenRect);
        Assert.Equal(new Vector2(330, 360), inner.Position);

        Screen.SetSize(1920, 1080);
        Assert.Equal(1.5f, _ui.Canvas.ScaleFactor);
        Assert.Equal(new Rect(1590, 45, 300, 150), corner.ScreenRect);
        Assert.Equal(new Vector2(495, 540), inner.Position);

        inner.Position = new Vector2(99, 120);
        Assert.Equal(new Vector2(99, 120), inner.Position);
        Screen.SetSize(1280, 720);
        Assert.Equal(new Vector2(66, 80), inner.Position);
    }

    [Fact]
    public void A_pointer_goes_to_the_topmost_widget_and_stays_with_it_until_it_is_lifted()
    {
        RectTransform back = _ui.Widget("back").Stretch(Vector2.Zero, Vector2.One);
        back.GameObject.AddComponent<Image>();
        Recorder backRecorder = back.GameObject.AddComponent<Recorder>();
        RectTransform front = _ui.Widget("front").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        RectTransform icon = _ui.Widget("icon", front.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        icon.GameObject.AddComponent<Image>();
        front.GameObject.AddComponent<Image>();
        Recorder frontRecorder = front.GameObject.AddComponent<Recorder>();

        EventSystem.PointerDown(4, new Vector2(100, 100));
        EventSystem.PointerMove(4, new Vector2(600, 400));
        EventSystem.PointerMove(4, new Vector2(600, 400));
        EventSystem.PointerUp(4, new Vector2(600, 400));
        Assert.Empty(frontRecorder.Events);
        _ui.Tick();

        // The icon has no handler: its parent takes the pointer; the moves follow it off the widget; no click there.
        Assert.Equal(["down 4 (100, 100)", "drag 4 (600, 400)", "up 4 (600, 400)"], frontRecorder.Events);
        Assert.Empty(backRecorder.Events);

        EventSystem.PointerDown(5, new Vector2(900, 500));
        EventSystem.PointerUp(5, new Vector2(901, 500));
        EventSystem.ProcessEvents();
        Assert.Equal(["down 5 (900, 500)", "up 5 (901, 500)", "click 5"], backRecorder.Events);
    }

    [Fact]
    public void Hidden_widgets_and_widgets_that_take_no_pointer_are_passed_through()
    {
        RectTransform back = _ui.Widget("back").Stretch(Vector2.Zero, Vector2.One);
        back.GameObject.AddComponent<Image>();
        Recorder backRecorder = back.GameObject.AddComponent<Recorder>();
        RectTransform label = _ui.Widget("label").Stretch(Vector2.Zero, Vector2.One);
        label.GameObject.AddComponent<Text>();
        RectTransform hidden = _ui.Widget("hidden").Stretch(Vector2.Zero, Vector2.One);
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.AddComponent<Recorder>();
        hidden.GameObject.SetActive(false);

        Assert.Same(back.GetComponent<Image>(), EventSystem.Raycast(new Vector2(50, 50)));
        EventSystem.PointerDown(1, new Vector2(50, 50));
        EventSystem.ProcessEvents();
        Assert.Equal(["down 1 (50, 50)"], backRecorder.Events);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_only_while_interactable()
    {
        RectTransform rect = _ui.Widget("button").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        rect.GameObject.AddComponent<Image>();
        Button button = rect.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick += () => clicks++;

        void Press(Vector2 down, Vector2 up)
        {
            EventSystem.PointerDown(0, down);
            EventSystem.ProcessEvents();
            Assert.Equal(button.Interactable, button.IsPressed);
            EventSystem.PointerUp(0, up);
            EventSystem.ProcessEvents();
            Assert.False(button.IsPressed);
        }

        Press(new Vector2(10, 10), new Vector2(20, 20));
        Press(new Vector2(10, 10), new Vector2(300, 20));
        button.Interactable = false;
        Press(new Vector2(10, 10), new Vector2(20, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Building_a_second_offscreen_picture_takes_the_first_ones_away_but_letting_go_of_the_first_keeps_the_second()
    {
        RenderTextureConsumer Consumer(string name, Vector2 size)
        {
            RectTransform rect = _ui.Widget(name).Place(Vector2.Zero, Vector2.Zero, size);
            rect.GameObject.SetActive(false);
            rect.GameObject.AddComponent<RawImage>();
            RenderTextureConsumer consumer = rect.GameObject.AddComponent<RenderTextureConsumer>();
            consumer.m_OffscreenCam = new GameObject(name + " camera").AddComponent<Camera>();
            rect.GameObject.SetActive(true);
            return consumer;
        }

        Screen.SetSize(1920, 1080);
        RenderTextureConsumer first = Consumer("first", new Vector2(200, 300));
        RenderTexture firstPicture = first.m_Image!.Texture!;
        Assert.Equal((300, 450, 16), (firstPicture.width, firstPicture.height, firstPicture.depth));
        Assert.Same(firstPicture, first.m_OffscreenCam!.targetTexture);

        RenderTextureConsumer second = Consumer("second", new Vector2(100, 100));
        Assert.Null(first.m_Image.Texture);
        Assert.True(firstPicture.IsDestroyed);
        Assert.NotNull(second.m_Image!.Texture);

        first.GameObject.SetActive(false);
        Assert.False(first.m_OffscreenCam.Enabled);
        Assert.Same(second.m_Image.Texture, RenderTextureConsumer.CurrentTexture);
        Assert.False(second.m_Image.Texture!.IsDestroyed);

        second.GameObject.SetActive(false);
        Assert.Null(RenderTextureConsumer.CurrentTexture);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_so_tagged()
    {
        var other = new GameObject("other").AddComponent<Camera>();
        var main = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.Enabled = false;
        Assert.Null(Camera.main);
        Assert.Contains(other, Camera.AllEnabled);
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.pointerId} ({e.position.X}, {e.position.Y})");

        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.pointerId} ({e.position.X}, {e.position.Y})");

        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.pointerId} ({e.position.X}, {e.position.Y})");

        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.pointerId}");
    }
}
