/*
 * Projects the basket through the match camera and checks that no fixed overlay's rectangle meets
 * it. The test resizes the screen, runs a frame, collects the overlay rectangles, then puts the
 * camera at the limits of its travel. For each placement, OnScreen turns the points from Basket
 * into one bounding box in window pixels, the space in which the overlays are compared.
 */
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Tests.Engine;
using Camera = Kestrel.Engine.UI.Camera;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.MatchView;

/// <summary>Where the screen's fixed overlays sit: never on the basket, wherever the match camera goes.</summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayPlacementTests : IDisposable
{
    private readonly MatchViewScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>The backboard's corners and the net's bottom, scene units (court centimetres / 100).</summary>
    private static IEnumerable<Vector3> Basket()
    {
        // Dividing by 200 converts centimetres to scene units and halves the width in one go: a
        // 180 cm board would reach 0.9 to either side of z.
        float x = CourtGeometry.BackboardFrontX / 100, z = CourtGeometry.HoopZ / 100, half = CourtGeometry.BackboardWidth / 200;
        float bottom = CourtGeometry.BackboardBottom / 100, top = (CourtGeometry.BackboardBottom + CourtGeometry.BackboardHeight) / 100;
        foreach (float y in new[] { bottom, top })
        {
            yield return new Vector3(x, y, z - half);
            yield return new Vector3(x, y, z + half);
        }
        // The net adds two points at its lowest height, on the low-x side of the ring and one
        // radius to either side of its centre. With the four board corners that makes six points.
        float netBottom = (CourtGeometry.HoopHeight - CourtGeometry.NetLength) / 100;
        float hoopX = CourtGeometry.HoopX / 100, r = CourtGeometry.HoopRadius / 100;
        yield return new Vector3(hoopX - r, netBottom, z - r);
        yield return new Vector3(hoopX - r, netBottom, z + r);
    }

    /// <summary>The basket's bounding box in window pixels (y up) as <paramref name="camera"/> sees it on a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    private static Rect OnScreen(Camera camera, int width, int height)
    {
        Kestrel.Engine.Transform t = camera.Transform;
        // Up cross forward, in this order, gives the right-hand direction; swapping the operands
        // would mirror the box horizontally.
        Vector3 eye = t.Position, forward = t.Forward, up = t.Up, right = Vector3.Cross(up, forward);
        // The field of view is the full vertical angle in degrees, so PI / 360 yields half of it
        // in radians: 60 degrees becomes 30, with a tangent of about 0.577.
        float tan = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), aspect = width / (float)height;
        // The extremes start inverted so that the first projected point replaces all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector3 p in Basket())
        {
            Vector3 d = p - eye;
            float depth = Vector3.Dot(d, forward);
            // Dividing by depth gives -1 to 1 across the view, which is then mapped to pixels. A
            // point straight ahead gives 0, hence x 640 on a 1280 pixel window. The formula holds
            // only for points in front of the camera, where depth is positive.
            float sx = (Vector3.Dot(d, right) / (depth * tan * aspect) + 1) / 2 * width;
            float sy = (Vector3.Dot(d, up) / (depth * tan) + 1) / 2 * height;
            (minX, minY, maxX, maxY) = (MathF.Min(minX, sx), MathF.Min(minY, sy), MathF.Max(maxX, sx), MathF.Max(maxY, sy));
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }


    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 480)]
    public void The_attack_clock_badges_the_count_down_and_the_hints_never_cover_the_basket(int width, int height)
    {
        Screen.SetSize(width, height);
        // A frame of zero length runs after the resize, before any overlay rectangle is read.
        _scene.Harness.Tick(0f);
        UiMatchInterface display = _scene.Objects.Display;
        Transform banner = _scene.Objects.Banner.Transform;
        var overlays = new (string Name, RectTransform Rect)[]
        {
            ("home attack clock", display.m_24SecondsHome!.GetComponent<RectTransform>()!),
            ("away attack clock", display.m_24SecondsAway!.GetComponent<RectTransform>()!),
            ("count-down", banner.Find("Text")!.GameObject.GetComponent<RectTransform>()!),
            ("count-down pulse", banner.Find("GoEffect")!.GameObject.GetComponent<RectTransform>()!),
            ("hint", _scene.Objects.Hints.text!.GetComponent<RectTransform>()!),
            ("move-out hint", _scene.Match._3pointHint!.GetComponent<RectTransform>()!),
        };
        Camera camera = Camera.main!;
        GameCamera rig = _scene.Objects.Camera;
        // The camera's whole travel: both ends of the court and of its width, narrow and wide.
        foreach (float x in new[] { rig.MinX, rig.MaxX })
        {
            foreach (float z in new[] { rig.MinZ, 0f, rig.MaxZ })
            {
                foreach (float fov in new[] { GameCamera.NarrowFov, GameCamera.WideFov })
                {
                    // The camera is set directly and no frame runs before the measurement, so the
                    // rig cannot move it in between.
                    camera.Transform.Position = new Vector3(x, rig.Y, z);
                    camera.fieldOfView = fov;
                    Rect basket = OnScreen(camera, width, height);
                    // Without this, a basket above or below the window would let the overlay
                    // checks pass without proving anything.
                    Assert.True(basket.Y > 0 && basket.YMax < height, $"the basket is off screen at x {x}, z {z}");
                    foreach (var (name, rect) in overlays)
                        Assert.False(rect.ScreenRect.Meets(basket), $"the {name} {rect.ScreenRect} covers the basket {basket} with the camera at x {x}, z {z}, fov {fov}");
                }
            }
        }
    }
}
