using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Kestrel.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the widgets of every enabled canvas, in drawing order: images (sprites from the resources, or flat shapes),
/// texts and their boxes. Widgets are laid out by the engine (y up); raylib draws with y down.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    private static readonly Color Outline = new(12, 14, 20, 230);

    private readonly List<Graphic> _graphics = [];
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public void Draw(int screenHeight)
    {
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            float scale = canvas.ScaleFactor;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (Graphic g in _graphics)
            {
                Kestrel.Engine.UI.Rect r = g.RectTransform.ScreenRect;
                var rect = new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height);
                switch (g)
                {
                    case Image image:
                        DrawImage(image, rect, scale);
                        break;
                    case Text text:
                        DrawText(text, rect, scale);
                        break;
                }
            }
        }
        _graphics.Clear();
    }

    private void DrawImage(Image image, Rectangle rect, float scale)
    {
        Color colour = Colours.From(image.Color);
        if (colour.A == 0)
            return;
        if (IsPressed(image.GameObject))
            colour = Colours.Scale(colour, 0.72f);
        if (image.Sprite is { } sprite && Texture(sprite.Path) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, colour);
            return;
        }
        if (image.Sprite != null)
            return;
        Vector2 centre = new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        switch (image.Shape)
        {
            case ImageShape.Ellipse:
                Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rect.Width / 2, rect.Height / 2, colour);
                break;
            case ImageShape.Ring:
                float outer = MathF.Min(rect.Width, rect.Height) / 2;
                Raylib.DrawRing(centre, outer - image.LineWidth * scale, outer, 0, 360, 48, colour);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, 0.35f, 8, colour);
                break;
            default:
                Raylib.DrawRectangleRec(rect, colour);
                break;
        }
    }

    private static void DrawText(Text text, Rectangle rect, float scale)
    {
        if (text.Background.A > 0)
            Raylib.DrawRectangleRounded(rect, 0.35f, 8, Colours.From(text.Background));
        if (text.text.Length == 0)
            return;
        float size = MathF.Max(8, MathF.Round(text.FontSize * scale));
        DrawLine(text.text, rect, size, Colours.From(text.Color), text.Alignment, text.Outline);
    }

    /// <summary>One line of text placed in a rectangle (screen pixels, y down), optionally outlined.</summary>
    public static void DrawLine(string line, Rectangle rect, float size, Color colour, TextAlignment alignment, bool outline)
    {
        Font font = Raylib.GetFontDefault();
        float spacing = size / 10;
        Vector2 extent = Raylib.MeasureTextEx(font, line, size, spacing);
        float x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - extent.X,
            _ => rect.X + (rect.Width - extent.X) / 2,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - extent.Y) / 2));
        if (outline)
        {
            float o = MathF.Max(1, MathF.Round(size / 18));
            Raylib.DrawTextEx(font, line, at + new Vector2(-o, 0), size, spacing, Outline);
            Raylib.DrawTextEx(font, line, at + new Vector2(o, 0), size, spacing, Outline);
            Raylib.DrawTextEx(font, line, at + new Vector2(0, -o), size, spacing, Outline);
            Raylib.DrawTextEx(font, line, at + new Vector2(0, o), size, spacing, Outline);
        }
        Raylib.DrawTextEx(font, line, at, size, spacing, colour);
    }

    private static bool IsPressed(GameObject go) =>
        go.GetComponent<CKeyButton>() is { IsPressed: true } || go.GetComponent<Button>() is { IsPressed: true };

    // Sprites are read once from the resources; one that cannot be decoded draws nothing.
    private Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D? cached))
            return cached;
        Texture2D? texture = null;
        byte[]? bytes = Kestrel.Engine.Resources.LoadBytes(path);
        if (bytes != null)
        {
            Raylib_cs.Image picture = Raylib.LoadImageFromMemory(".png", bytes);
            if (picture.Width > 0 && picture.Height > 0)
            {
                Texture2D loaded = Raylib.LoadTextureFromImage(picture);
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            else
            {
                Log.Warning("sprite '" + path + "' is not a readable PNG");
            }
            Raylib.UnloadImage(picture);
        }
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }
}
