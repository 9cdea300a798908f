using Kestrel.Engine.UI;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Whether an open window hides everything the scenes draw: a window (a child of a canvas) whose own image, or the
/// image of its first child, is an opaque plain rectangle over the whole screen. The match behind a result window
/// then needs no drawing at all.
/// </summary>
internal static class ScreenCover
{
    public static bool IsCovered(int width, int height)
    {
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        for (int c = 0; c < canvases.Count; c++)
        {
            Transform root = canvases[c].Transform;
            for (int i = 0; i < root.ChildCount; i++)
            {
                Transform window = root.GetChild(i);
                if (!window.GameObject.ActiveInHierarchy)
                    continue;
                if (Covers(window, width, height) || (window.ChildCount > 0 && Covers(window.GetChild(0), width, height)))
                    return true;
            }
        }
        return false;
    }

    private static bool Covers(Transform node, int width, int height) =>
        node.GameObject.GetComponent<Image>() is { IsActiveAndEnabled: true } image && IsCover(image, width, height);

    /// <summary>Whether the image is an opaque plain rectangle, upright, over the whole window.</summary>
    public static bool IsCover(Image image, int width, int height)
    {
        if (image.Sprite != null || image.StandIn != null || image.Shape != ImageShape.Rectangle || image.Type == ImageType.Filled
            || image.DrawColor.A < 1f || image.RectTransform.ScreenAngle != 0)
            return false;
        return new Rect(0, 0, width, height).Inside(image.RectTransform.ScreenRect);
    }
}
