using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using Kestrel.Tests.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>When an open window hides the scenes behind it, so they need not be drawn.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenCoverTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private RectTransform Node(string name, Transform parent, bool stretch)
    {
        RectTransform rect = _ui.Widget(name, parent);
        return stretch ? rect.Stretch(Vector2.Zero, Vector2.One) : rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
    }

    public static TheoryData<string, bool> Windows => new()
    {
        // The result windows: an opaque plain background over the whole window.
        { "opaque background", true },
        // A dialog's dimming lets the scene show through.
        { "translucent background", false },
        // A panel in the middle leaves the rest of the scene in view.
        { "opaque panel", false },
        { "rounded background", false },
        // Half filled, or turned: part of the scene shows.
        { "filled background", false },
        { "turned background", false },
        { "closed window", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Only_an_open_window_with_an_opaque_plain_background_over_the_whole_screen_covers_the_scenes(string window, bool covers)
    {
        RectTransform root = Node("window", _ui.Canvas.Transform, stretch: true);
        RectTransform background = Node("Background", root.Transform, stretch: window != "opaque panel");
        Image image = background.GameObject.AddComponent<Image>();
        image.Color = window == "translucent background" ? new Color(0, 0, 0, 0.6f) : Color.FromBytes(30, 36, 50);
        image.Shape = window == "rounded background" ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        if (window == "filled background")
        {
            image.Type = ImageType.Filled;
            image.FillAmount = 0.5f;
        }
        if (window == "turned background")
            background.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Node("Title", root.Transform, stretch: false).GameObject.AddComponent<Text>();
        root.GameObject.SetActive(window != "closed window");
        _ui.Tick();
        Assert.Equal(covers, ScreenCover.IsCovered(1280, 720));
        // And still after the window is made smaller.
        Screen.SetSize(640, 480);
        _ui.Tick();
        Assert.Equal(covers, ScreenCover.IsCovered(640, 480));
    }
}
