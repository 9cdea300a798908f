using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.UI;

/// <summary>
/// A fresh engine with one canvas in a 1280 x 720 window, its reference size, and widgets made on it: what the tests
/// of the widget layer, the layout, the routing, the scrolling lists and the window's cover stand on.
/// </summary>
internal sealed class CanvasFixture : IDisposable
{
    public CanvasFixture()
    {
        Screen.SetSize(1280, 720);
        Canvas = new GameObject("canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1280, 720);
    }

    /// <summary>The engine under the canvas: its log, its resources folder.</summary>
    public EngineFixture Engine { get; } = new();

    public Canvas Canvas { get; }

    /// <summary>Runs one engine frame.</summary>
    public void Tick() => Engine.Tick();

    /// <summary>A widget named <paramref name="name"/>, not yet placed, under <paramref name="parent"/> or else the canvas.</summary>
    public RectTransform Widget(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    public void Dispose() => Engine.Dispose();
}
