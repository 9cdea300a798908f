using System.Numerics;
using Kestrel.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Kestrel.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

internal sealed partial class WidgetRenderer
{
    // An image turned about the screen's normal (a gauge's needle, say): drawn whole, about its turned centre. Sprites,
    // rectangles and circles turn exactly and give true; for other shapes the rectangle moves to the turned place and
    // they are drawn upright there.
    private bool DrawTurned(Image image, float degrees, Color colour, ref Rectangle rect)
    {
        RectTransform rt = image.RectTransform;
        Vector2 size = rt.ScreenRect.Size;
        Vector2 centre = rt.TurnedCentre;
        // Raylib turns clockwise on a y-down screen; the engine counter-clockwise, y up.
        var place = new Rectangle(centre.X, _screenHeight - centre.Y, size.X, size.Y);
        var origin = new Vector2(size.X / 2, size.Y / 2);
        float rotation = -degrees;
        if (image.Sprite is { } sprite)
        {
            if (Texture(sprite.Path) is { } area)
                Raylib.DrawTexturePro(area.Texture, area.Source, place, origin, rotation, colour);
            return true;
        }
        switch (image.Shape)
        {
            case ImageShape.Ellipse when size.X == size.Y:
                Raylib.DrawCircleV(new Vector2(place.X, place.Y), size.X / 2, colour);
                return true;
            case ImageShape.Rectangle:
                Raylib.DrawRectanglePro(place, origin, rotation, colour);
                return true;
            default:
                rect = new Rectangle(place.X - origin.X, place.Y - origin.Y, size.X, size.Y);
                return false;
        }
    }
}
