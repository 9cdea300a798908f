using System.Numerics;
using Kestrel.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// A player's name label (the name, outlined or not, and the icon of his court position in its box) drawn once into
/// a picture of its own and put on the window as one quad each frame until what it shows changes. Each letter costs a
/// renderer that draws on the processor a few small triangles, and an outlined name five times over; the picture
/// costs one. The parts are laid over each other in a render texture the way they would be over the window, and the
/// result is copied into a plain texture (a renderer that draws on the processor finishes the frame drawn so far
/// before it samples a texture that is still some framebuffer's) with its colours divided back by their coverage, so
/// the picture lays over the window with the usual blending, faded by the label's alpha, as its parts would.
/// </summary>
internal sealed class LabelPicture : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private Texture2D _picture;
    private bool _loaded;
    private string? _text, _icon;
    private float _size, _iconSize, _textWidth, _iconWidth, _iconGap;
    private Color _colour, _iconColour, _boxColour;
    private bool _outline;
    private int _pad;

    /// <summary>
    /// Draws the label with its box's top left at (<paramref name="x"/>, <paramref name="y"/>), faded by
    /// <paramref name="alpha"/>, first making the picture anew when any of what it shows differs from the last.
    /// </summary>
    public void Draw(float x, float y, float alpha, string text, float size, float textWidth, Color colour, bool outline,
        string? icon, float iconSize, float iconWidth, float iconGap, Color iconColour, Color boxColour)
    {
        if (!_loaded || !string.Equals(text, _text, StringComparison.Ordinal) || !string.Equals(icon, _icon, StringComparison.Ordinal)
            || size != _size || iconSize != _iconSize || textWidth != _textWidth || iconWidth != _iconWidth || iconGap != _iconGap
            || !Same(colour, _colour) || !Same(iconColour, _iconColour) || !Same(boxColour, _boxColour) || outline != _outline)
        {
            (_text, _icon, _size, _iconSize, _textWidth, _iconWidth, _iconGap) = (text, icon, size, iconSize, textWidth, iconWidth, iconGap);
            (_colour, _iconColour, _boxColour, _outline) = (colour, iconColour, boxColour, outline);
            Render();
        }
        int width = _picture.Width, height = _picture.Height;
        var dest = new Rectangle(MathF.Round(x) - _pad, MathF.Round(y) - _pad, width, height);
        var a = (byte)Math.Clamp((int)(alpha * 255), 0, 255);
        // Render textures are stored bottom-up, and so is the copy.
        Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, width, -height), dest, Vector2.Zero, 0, new Color((byte)255, (byte)255, (byte)255, a));
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadTexture(_picture);
        _loaded = false;
    }

    // From colours multiplied by their coverage back to plain ones.
    private static unsafe void Unpremultiply(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
            return;
        byte* p = (byte*)image.Data;
        for (int i = 0, n = image.Width * image.Height * 4; i < n; i += 4)
        {
            int a = p[i + 3];
            if (a is 0 or 255)
                continue;
            for (int c = 0; c < 3; c++)
                p[i + c] = (byte)Math.Min(255, (p[i + c] * 255 + a / 2) / a);
        }
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Render()
    {
        // Room around the box for the outline and for letters that reach below the line (a "y", a "g").
        _pad = (int)MathF.Ceiling(_size * 0.5f) + 2;
        float left = _icon != null ? _iconWidth + _iconGap : 0;
        int width = (int)MathF.Ceiling(left + _textWidth) + 2 * _pad, height = (int)MathF.Ceiling(_size) + 2 * _pad;
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colours blended as over the window, coverage added up: the picture holds premultiplied colours.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var textBox = new Rectangle(_pad + left, _pad, _textWidth, _size);
        WidgetRenderer.DrawLine(_text!, textBox, _size, _colour, TextAlignment.Center, _outline);
        if (_icon != null)
        {
            var iconBox = new Rectangle(_pad, _pad, _iconWidth, _size);
            Raylib.DrawRectangleRounded(iconBox, 0.4f, 6, _boxColour);
            WidgetRenderer.DrawLine(_icon, iconBox, _iconSize, _iconColour, TextAlignment.Center, false);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Unpremultiply(image);
        if (_loaded)
            Raylib.UnloadTexture(_picture);
        _picture = Raylib.LoadTextureFromImage(image);
        _loaded = true;
        Raylib.UnloadImage(image);
    }
}
