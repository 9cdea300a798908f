using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>
/// Keeps a canvas's whole reference layout inside the window: the canvas scales by the smaller of the width and
/// height ratios, so a window narrower than the reference keeps every panel on screen and apart, and a wider one
/// gives the panels room at the sides.
/// </summary>
public class CanvasFit : Behaviour
{
    public Canvas? canvas;

    protected override void Awake() => canvas ??= GetComponent<Canvas>();

    protected override void OnEnable() => Fit();

    // Before the frame's layout and drawing: the window may have been resized since the last frame.
    protected override void Update() => Fit();

    public void Fit()
    {
        if (canvas?.ReferenceResolution is not { X: > 0, Y: > 0 } r)
            return;
        bool narrower = Screen.width * r.Y < Screen.height * r.X;
        canvas.MatchWidthOrHeight = narrower ? 0f : 1f;
    }
}
