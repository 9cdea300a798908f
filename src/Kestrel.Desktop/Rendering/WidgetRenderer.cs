using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Kestrel.Engine.UI.Image;
using Camera = Kestrel.Engine.UI.Camera;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture = Kestrel.Engine.UI.RenderTexture;
using UiRect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the widgets of every enabled canvas, in drawing order and clipped by their masks: images (sprites stretched,
/// sliced or filled, or flat shapes), raw images, texts (wrapped and fitted with the TrueType fonts) with an input
/// field's selection and caret, all tinted by the state of the selectable they show. Widgets are laid out by the
/// engine (y up); raylib draws with y down. Nothing is allocated per frame once the texts' layouts are made. Drawn
/// for a renderer that draws on the processor: sprites, letters and shapes come from the fonts' shared pages (a few
/// draw calls a window), a window covered by an opaque rectangle is cleared rather than filled, and an offscreen
/// camera's picture shown as it is goes straight into the window. A graphic wholly outside its mask is not drawn, and
/// the graphics of a mask that all lie inside it are drawn without the clip (every clip costs the renderer a flush).
/// </summary>
internal sealed partial class WidgetRenderer : IDisposable
{
    private static readonly Color Outline = new(12, 14, 20, 230);
    private static readonly Color Selection = new(90, 140, 230, 150);
    private static FontLibrary? _fonts;
    private static readonly TextLayout LineLayout = new();

    private readonly List<CanvasItem> _items = [];
    // Per item: its window rectangle, and how its mask applies to it.
    private readonly List<UiRect> _rects = [];
    private readonly List<ClipUse> _clipUse = [];
    // The scale of the canvas of each item.
    private readonly List<float> _scales = [];
    private readonly Dictionary<string, SpriteArea?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Text, CachedLayout> _layouts = [];
    // The initials of each picture stand-in drawn, by the graphic that shows it.
    private readonly Dictionary<Graphic, CachedLine> _standInLines = [];
    private readonly List<Graphic> _staleStandIns = [];
    private readonly List<Text> _stale = [];
    private readonly OffscreenCameras _offscreen = new();
    private readonly Func<RenderTexture, bool> _shownFromTexture;
    private int _first;
    private int _frame;
    // The mask clip in force while drawing (engine rectangle, y up) and the window height it is turned with.
    private bool _scissor;
    private UiRect _clip;
    private int _screenHeight;

    public WidgetRenderer() => _shownFromTexture = ShownFromTexture;

    /// <summary>The window's fonts (made on first use, once the window is open).</summary>
    public static FontLibrary Fonts
    {
        get
        {
            if (_fonts == null)
            {
                _fonts = new FontLibrary();
                // Clicks in input fields measure with the fonts that draw them.
                TextLayout.Metrics = _fonts;
            }
            return _fonts;
        }
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        _screenHeight = screenHeight;
        _scissor = false;
        _items.Clear();
        _scales.Clear();
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            canvas.CollectItems(_items);
            for (int i = _scales.Count; i < _items.Count; i++)
                _scales.Add(canvas.ScaleFactor);
        }
        int first = _first = DrawCover(screenWidth, screenHeight);
        PlanClips(first);
        // Pictures of offscreen cameras that are shown from their textures are drawn before the widgets that show them.
        _offscreen.DrawTextures(_shownFromTexture);
        for (int i = first; i < _items.Count; i++)
        {
            CanvasItem item = _items[i];
            ClipUse use = _clipUse[i];
            if (use == ClipUse.Hidden)
                continue;
            bool clipped = use == ClipUse.Clipped;
            if (clipped != _scissor || (clipped && item.Clip != _clip))
            {
                if (_scissor)
                    Raylib.EndScissorMode();
                _scissor = clipped;
                _clip = item.Clip;
                if (_scissor)
                    BeginClip();
            }
            Graphic g = item.Graphic;
            UiRect r = _rects[i];
            var rect = new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height);
            switch (g)
            {
                case Image image:
                    DrawImage(image, rect, _scales[i]);
                    break;
                case Text text:
                    DrawText(text, rect, _scales[i]);
                    break;
                case RawImage raw:
                    DrawRaw(raw, rect, r);
                    break;
            }
        }
        if (_scissor)
        {
            Raylib.EndScissorMode();
            _scissor = false;
        }
        _items.Clear();
        if (++_frame % 300 == 0)
            ForgetDestroyedTexts();
    }

    private enum ClipUse : byte { Unclipped, Clipped, Hidden }

    // How each item's mask applies: a graphic wholly outside it is hidden; the graphics of one mask (a run of items
    // with the same clip) are drawn without it when every one shown lies inside it (a turned one may not: it keeps the
    // clip), else with it. Drawing a graphic inside its rectangle, as every kind here does, then shows the same.
    private void PlanClips(int first)
    {
        _rects.Clear();
        _clipUse.Clear();
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            _rects.Add(i >= first ? _items[i].Graphic.RectTransform.ScreenRect : default);
            _clipUse.Add(_items[i].Clipped ? ClipUse.Clipped : ClipUse.Unclipped);
        }
        for (int i = first; i < count;)
        {
            if (!_items[i].Clipped)
            {
                i++;
                continue;
            }
            UiRect clip = _items[i].Clip;
            bool spills = false;
            int end = i;
            for (; end < count && _items[end].Clipped && _items[end].Clip == clip; end++)
            {
                UiRect r = _rects[end];
                bool turned = _items[end].Graphic.RectTransform.ScreenAngle != 0;
                if (turned)
                    spills = true;
                else if (!r.Meets(clip))
                    _clipUse[end] = ClipUse.Hidden;
                else if (!r.Inside(clip, 0.01f))
                    spills = true;
            }
            if (!spills)
            {
                for (int k = i; k < end; k++)
                {
                    if (_clipUse[k] == ClipUse.Clipped)
                        _clipUse[k] = ClipUse.Unclipped;
                }
            }
            i = end;
        }
    }

    // Everything drawn before the last opaque plain rectangle over the whole window is hidden by it: the window is
    // cleared to its colour instead (the same pixels, without blending a quad over every pixel) and drawing starts
    // after it. The index of the first item still to draw.
    private int DrawCover(int screenWidth, int screenHeight)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            CanvasItem item = _items[i];
            if (item.Clipped || item.Graphic is not Image image || !ScreenCover.IsCover(image, screenWidth, screenHeight))
                continue;
            Color colour = ImageColour(image);
            if (colour.A != 255)
                continue;
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(colour);
            return i + 1;
        }
        return 0;
    }

    // An image's colour, darkened while the key button it shows is held.
    private static Color ImageColour(Image image)
    {
        Color colour = Colours.From(image.DrawColor);
        if (colour.A != 0 && image.GetComponent<CKeyButton>() is { IsPressed: true })
            colour = Colours.Scale(colour, 0.72f);
        return colour;
    }

    private void DrawImage(Image image, Rectangle rect, float scale)
    {
        Color colour = ImageColour(image);
        if (colour.A == 0)
            return;
        bool filled = image.Type == ImageType.Filled;
        if (filled && image.FillAmount <= 0)
            return;
        if (!filled && image.RectTransform.ScreenAngle is var turn && turn != 0 && DrawTurned(image, turn, colour, ref rect))
            return;
        if (image.Sprite is { } sprite && Texture(sprite.Path) is { } area)
        {
            Texture2D texture = area.Texture;
            Rectangle source = area.Source;
            if (filled && image.FillMethod == FillMethod.Radial360)
                Radial(texture.Id, area.Uv, rect, image, colour);
            else if (filled)
                Raylib.DrawTexturePro(texture, FillPart(source, image, flipY: true), FillPart(rect, image, flipY: true), Vector2.Zero, 0, colour);
            else if (image.Type == ImageType.Sliced && image.Border != Vector4.Zero)
                Sliced(area, rect, image.Border, scale, colour);
            else
                Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, colour);
            return;
        }
        if (image.StandIn is { } standIn)
        {
            DrawStandIn(image, standIn, rect, colour.A);
            return;
        }
        if (image.Sprite != null)
            return;
        Vector2 centre = new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        bool radial = filled && image.FillMethod == FillMethod.Radial360;
        if (filled && !radial && image.Shape == ImageShape.Star)
        {
            // Part of a star is the whole star cut, not a star squeezed into the part.
            if (BeginCut(FillPart(rect, image, flipY: true)))
            {
                Star(rect, colour);
                EndCut();
            }
            return;
        }
        if (filled && !radial)
            rect = FillPart(rect, image, flipY: true);
        // Screen angles: 0 along +x, growing clockwise on screen (y down); the sweep starts at the fill's origin.
        float sweep = 360f * (radial ? image.FillAmount : 1f);
        float origin = RadialOrigin(image) * (180f / MathF.PI) - 90f;
        float start = image.FillClockwise ? origin : origin - sweep;
        switch (image.Shape)
        {
            case ImageShape.Ellipse:
                if (radial)
                    Raylib.DrawCircleSector(centre, MathF.Min(rect.Width, rect.Height) / 2, start, start + sweep, 64, colour);
                else
                    Ellipse((int)centre.X, (int)centre.Y, rect.Width / 2, rect.Height / 2, colour);
                break;
            case ImageShape.Ring:
                float outer = MathF.Min(rect.Width, rect.Height) / 2;
                Raylib.DrawRing(centre, outer - image.LineWidth * scale, outer, start, start + sweep, 64, colour);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, 0.35f, 8, colour);
                break;
            case ImageShape.Star:
                Star(rect, colour);
                break;
            default:
                if (radial)
                    Radial(Rlgl.GetTextureIdDefault(), new Rectangle(0, 0, 1, 1), rect, image, colour);
                else
                    Raylib.DrawRectangleRec(rect, colour);
                break;
        }
    }

    // Raylib's ellipse (a fan of 36 triangles), drawn as quads with the shapes' texture, as its other shapes are, so
    // that it joins their draw call instead of starting one of its own.
    private static void Ellipse(int centreX, int centreY, float radiusH, float radiusV, Color colour)
    {
        Texture2D texture = Raylib.GetShapesTexture();
        Rectangle part = Raylib.GetShapesTextureRectangle();
        float u = (part.X + part.Width / 2) / texture.Width, v = (part.Y + part.Height / 2) / texture.Height;
        const float DegreesToRadians = MathF.PI / 180f;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(u, v);
        for (int i = 0; i < 360; i += 10)
        {
            // The fourth corner repeats the third: the quad's second triangle covers nothing.
            Rlgl.Vertex2f(centreX, centreY);
            Rlgl.Vertex2f(centreX + MathF.Cos(DegreesToRadians * (i + 10)) * radiusH, centreY + MathF.Sin(DegreesToRadians * (i + 10)) * radiusV);
            Rlgl.Vertex2f(centreX + MathF.Cos(DegreesToRadians * i) * radiusH, centreY + MathF.Sin(DegreesToRadians * i) * radiusV);
            Rlgl.Vertex2f(centreX + MathF.Cos(DegreesToRadians * i) * radiusH, centreY + MathF.Sin(DegreesToRadians * i) * radiusV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Five points and five inner corners around the centre, drawn as one triangle per point and corner.
    private static void Star(Rectangle rect, Color colour)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float outer = MathF.Min(rect.Width, rect.Height) / 2, inner = outer * 0.42f;
        // The star's points reach higher than its lower points reach down: centre it on its own height.
        centre.Y += outer * (1 - MathF.Cos(MathF.PI / 5)) / 2;
        Span<Vector2> rim = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI * i / 5;
            float r = i % 2 == 0 ? outer : inner;
            rim[i] = centre + new Vector2(MathF.Sin(angle) * r, -MathF.Cos(angle) * r);
        }
        for (int i = 0; i < 10; i++)
            Raylib.DrawTriangle(centre, rim[(i + 1) % 10], rim[i], colour);
    }

    // Limits drawing to the part (window rectangle, y down), inside any clip already in force (raylib's scissor does
    // not nest); false when no pixel of the part shows.
    private bool BeginCut(Rectangle part)
    {
        var cut = new UiRect(part.X, _screenHeight - part.Y - part.Height, part.Width, part.Height);
        PixelRect pixels = PixelRect.Of(_scissor ? cut.Intersect(_clip) : cut, _screenHeight);
        if (pixels.IsEmpty)
            return false;
        Raylib.BeginScissorMode(pixels.X, pixels.Y, pixels.Width, pixels.Height);
        return true;
    }

    private void EndCut()
    {
        Raylib.EndScissorMode();
        if (_scissor)
            BeginClip();
    }

    private void BeginClip()
    {
        PixelRect pixels = PixelRect.Of(_clip, _screenHeight);
        Raylib.BeginScissorMode(pixels.X, pixels.Y, pixels.Width, pixels.Height);
    }

    // The part of a rectangle a horizontal or vertical fill shows (screen rectangles are y down).
    private static Rectangle FillPart(Rectangle r, Image image, bool flipY)
    {
        float f = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return image.FillOrigin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        bool fromTop = image.FillOrigin == 1;
        // Y down: the bottom of the picture is at the end of the rectangle.
        return fromTop == flipY ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
    }

    // A clockwise (or counter-clockwise) sweep from the fill's origin, as a fan of triangles over the rectangle.
    // The texture's part in texture coordinates (0-1).
    private static void Radial(uint textureId, Rectangle uv, Rectangle rect, Image image, Color colour)
    {
        const int Segments = 64;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float sweep = MathF.Tau * image.FillAmount;
        int steps = Math.Max(1, (int)MathF.Ceiling(Segments * image.FillAmount));
        float dir = image.FillClockwise ? 1 : -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        float origin = RadialOrigin(image);
        Vector2 previous = Edge(rect, centre, origin);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = Edge(rect, centre, origin + dir * sweep * i / steps);
            Vertex(uv, rect, centre);
            Vertex(uv, rect, previous);
            Vertex(uv, rect, next);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Where a ray from the centre at an angle from the top (clockwise on screen) meets the rectangle's edge.
    // Where a radial fill starts, in radians clockwise from the top: the bottom for origin 0, the top for 1.
    private static float RadialOrigin(Image image) => image.FillOrigin == 1 ? 0 : MathF.PI;

    private static Vector2 Edge(Rectangle rect, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hx = rect.Width / 2, hy = rect.Height / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return centre + d * MathF.Min(tx, ty);
    }

    private static void Vertex(Rectangle uv, Rectangle rect, Vector2 p)
    {
        Rlgl.TexCoord2f(uv.X + uv.Width * (p.X - rect.X) / MathF.Max(rect.Width, 1e-6f), uv.Y + uv.Height * (p.Y - rect.Y) / MathF.Max(rect.Height, 1e-6f));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Nine pieces: corners at the border's size (scaled with the canvas), edges stretched one way, the middle both.
    private static void Sliced(SpriteArea area, Rectangle rect, Vector4 border, float scale, Color colour)
    {
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // Borders wider than the rectangle shrink evenly.
        float fx = dl + dr > rect.Width ? rect.Width / (dl + dr) : 1f, fy = dt + db > rect.Height ? rect.Height / (dt + db) : 1f;
        dl *= fx;
        dr *= fx;
        dt *= fy;
        db *= fy;
        Texture2D texture = area.Texture;
        float x0 = area.Source.X, y0 = area.Source.Y, sw = area.Source.Width, sh = area.Source.Height;
        Span<float> sx = [x0, x0 + l, x0 + sw - r, x0 + sw];
        Span<float> sy = [y0, y0 + t, y0 + sh - b, y0 + sh];
        Span<float> dx = [rect.X, rect.X + dl, rect.X + rect.Width - dr, rect.X + rect.Width];
        Span<float> dy = [rect.Y, rect.Y + dt, rect.Y + rect.Height - db, rect.Y + rect.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0)
                    Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, colour);
            }
        }
    }

    private void DrawRaw(RawImage raw, Rectangle rect, UiRect area)
    {
        Color colour = Colours.From(raw.DrawColor);
        if (colour.A == 0)
            return;
        if (raw.Texture is null)
        {
            // No picture yet, or the failed download's grey one: the slot's stand-in.
            if (raw.StandIn is { } standIn && (raw.Picture is null || ReferenceEquals(raw.Picture, Kestrel.Menus.HttpTextureLoader.Placeholder)))
                DrawStandIn(raw, standIn, rect, colour.A);
            else
                DrawPicture(raw, rect, colour);
            return;
        }
        if (InWindow(raw) is { } camera)
        {
            DrawInWindow(camera, area);
            return;
        }
        if (!RenderTargets.TryGet(raw.Texture, out RenderTexture2D target))
            return;
        UiRect uv = raw.UvRect;
        float w = target.Texture.Width, h = target.Texture.Height;
        // Render textures are stored bottom up: a negative height flips them the right way.
        var source = new Rectangle(uv.X * w, (1 - uv.YMax) * h, uv.Width * w, -uv.Height * h);
        Raylib.DrawTexturePro(target.Texture, source, rect, Vector2.Zero, 0, colour);
    }

    // The camera whose picture the raw image shows as it is (untinted, whole), drawn straight into the window; null
    // when the picture is to be shown from its texture.
    private static Camera? InWindow(RawImage raw)
    {
        if (raw.Texture is not { IsCreated: true } texture || raw.UvRect != new UiRect(0, 0, 1, 1))
            return null;
        Color c = Colours.From(raw.DrawColor);
        return c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255 ? OffscreenCameras.CameraOf(texture) : null;
    }

    // Whether a widget still to be drawn this frame shows the picture from its texture.
    private bool ShownFromTexture(RenderTexture texture)
    {
        for (int i = _first; i < _items.Count; i++)
        {
            if (_items[i].Graphic is RawImage raw && ReferenceEquals(raw.Texture, texture) && InWindow(raw) == null)
                return true;
        }
        return false;
    }

    // The camera's picture in the raw image's rectangle (engine rectangle, y up), inside the mask clip in force.
    private void DrawInWindow(Camera camera, UiRect area)
    {
        PixelRect picture = PixelRect.Of(area, _screenHeight);
        PixelRect shown = _scissor ? PixelRect.Of(area.Intersect(_clip), _screenHeight) : picture;
        if (!shown.IsEmpty)
            _offscreen.DrawInWindow(camera, picture.X, picture.Y, picture.Width, picture.Height, shown.X, shown.Y, shown.Width, shown.Height);
        if (_scissor)
            BeginClip();
    }

    // A tile of the stand-in's colour with its icon, or its initials, in the middle.
    private void DrawStandIn(Graphic owner, PictureStandIn standIn, Rectangle rect, byte alpha)
    {
        Raylib.DrawRectangleRounded(rect, 0.25f, 8, Colours.WithAlpha(Colours.From(standIn.Tile), alpha / 255f));
        float side = MathF.Min(rect.Width, rect.Height);
        if (standIn.IconPath is { } icon && Texture(icon) is { } area)
        {
            float w = side * 0.7f, h = w * area.Source.Height / MathF.Max(1, area.Source.Width);
            var dest = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            Raylib.DrawTexturePro(area.Texture, area.Source, dest, Vector2.Zero, 0, new Color((byte)255, (byte)255, (byte)255, alpha));
            return;
        }
        if (standIn.Initials.Length == 0)
            return;
        // Laid out once per text and size, not every frame.
        if (!_standInLines.TryGetValue(owner, out CachedLine? line))
        {
            line = new CachedLine();
            _standInLines[owner] = line;
        }
        FontLibrary fonts = Fonts;
        float size = MathF.Max(1, MathF.Round(side * 0.42f));
        float width = rect.Width + 0.5f;
        if (!line.IsFor(standIn.Initials, size, width))
        {
            fonts.Prepare(standIn.Initials);
            line.Update(standIn.Initials, size, width, fonts);
            if (!ReferenceEquals(line.Layout.Shown, standIn.Initials))
                fonts.Prepare(line.Layout.Shown);
        }
        DrawLaidOutLine(line.Layout, rect, new Color((byte)255, (byte)255, (byte)255, alpha), TextAlignment.Center, outline: false);
    }

    // Decoded pictures are stored top row first, as raylib draws them.
    private static void DrawPicture(RawImage raw, Rectangle rect, Color colour)
    {
        if (raw.Picture is not { } picture || !PictureTextures.TryGet(picture, out Texture2D texture))
            return;
        UiRect uv = raw.UvRect;
        float w = texture.Width, h = texture.Height;
        var source = new Rectangle(uv.X * w, (1 - uv.YMax) * h, uv.Width * w, uv.Height * h);
        Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, colour);
    }

    private void DrawText(Text text, Rectangle rect, float scale)
    {
        if (text.Background.A > 0)
            Raylib.DrawRectangleRounded(rect, 0.35f, 8, Colours.From(text.Background));
        InputField? editor = text.EditedBy is { IsFocused: true } f ? f : null;
        if (text.text.Length == 0 && editor == null)
            return;
        FontLibrary fonts = Fonts;
        TextLayout layout = Layout(text, rect, scale, fonts);
        // The layout's text: cleaned, cut to the rectangle and in reading order (the text itself while edited).
        string shown = layout.Shown;
        Color colour = Colours.From(text.DrawColor);
        float lineHeight = layout.LineHeight;
        float top = text.VerticalAlignment switch
        {
            VerticalTextAlignment.Top => rect.Y,
            VerticalTextAlignment.Bottom => rect.Y + rect.Height - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2,
        };
        IReadOnlyList<TextLine> lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            float x = LineX(text.Alignment, rect, line.Width);
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (editor != null)
                DrawSelection(shown, line, editor, at, lineHeight, layout.PixelSize, fonts);
            if (text.Outline)
            {
                float o = MathF.Max(1, MathF.Round(layout.PixelSize / 18));
                fonts.Draw(shown, line.Start, line.Length, at + new Vector2(-o, 0), layout.PixelSize, Outline);
                fonts.Draw(shown, line.Start, line.Length, at + new Vector2(o, 0), layout.PixelSize, Outline);
                fonts.Draw(shown, line.Start, line.Length, at + new Vector2(0, -o), layout.PixelSize, Outline);
                fonts.Draw(shown, line.Start, line.Length, at + new Vector2(0, o), layout.PixelSize, Outline);
            }
            fonts.Draw(shown, line.Start, line.Length, at, layout.PixelSize, colour);
            if (editor != null)
                DrawCaret(shown, line, i == lines.Count - 1, editor, at, lineHeight, layout.PixelSize, colour, fonts);
        }
    }

    private static float LineX(TextAlignment alignment, Rectangle rect, float width) => alignment switch
    {
        TextAlignment.Left => rect.X,
        TextAlignment.Right => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2,
    };

    private static void DrawSelection(string s, TextLine line, InputField editor, Vector2 at, float height, float size, FontLibrary fonts)
    {
        int from = Math.Max(editor.SelectionStart, line.Start), to = Math.Min(editor.SelectionEnd, line.Start + line.Length);
        if (!editor.HasSelection || to <= from)
            return;
        float x0 = TextLayout.Measure(s, line.Start, from, size, fonts), x1 = TextLayout.Measure(s, line.Start, to, size, fonts);
        Raylib.DrawRectangleRec(new Rectangle(at.X + x0, at.Y, x1 - x0, height), Selection);
    }

    private static void DrawCaret(string s, TextLine line, bool last, InputField editor, Vector2 at, float height, float size, Color colour, FontLibrary fonts)
    {
        int caret = editor.CaretPosition;
        if (caret < line.Start || caret > line.Start + line.Length && !last || editor.HasSelection)
            return;
        // Blinks: on for half a second after every move, then every other half second.
        if ((Time.unscaledTime - editor.CaretMovedAt) % 1f >= 0.5f)
            return;
        float x = TextLayout.Measure(s, line.Start, Math.Min(caret, line.Start + line.Length), size, fonts);
        float w = MathF.Max(1, MathF.Round(size / 14));
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(at.X + x), at.Y, w, height), colour);
    }

    private TextLayout Layout(Text text, Rectangle rect, float scale, FontLibrary fonts)
    {
        if (!_layouts.TryGetValue(text, out CachedLayout? cached))
        {
            cached = new CachedLayout();
            _layouts[text] = cached;
        }
        if (!cached.Matches(text, rect, scale))
        {
            fonts.Prepare(text.text);
            cached.Layout.Build(text, rect.Width, rect.Height, scale, fonts);
            // Shaping brings joined Arabic forms, cutting the ellipsis.
            if (!ReferenceEquals(cached.Layout.Shown, text.text))
                fonts.Prepare(cached.Layout.Shown);
            cached.Remember(text, rect, scale);
        }
        return cached.Layout;
    }

    private void ForgetDestroyedTexts()
    {
        foreach (Text t in _layouts.Keys)
        {
            if (t.IsDestroyed)
                _stale.Add(t);
        }
        foreach (Text t in _stale)
            _layouts.Remove(t);
        _stale.Clear();
        foreach (Graphic g in _standInLines.Keys)
        {
            if (g.IsDestroyed)
                _staleStandIns.Add(g);
        }
        foreach (Graphic g in _staleStandIns)
            _standInLines.Remove(g);
        _staleStandIns.Clear();
    }

    /// <summary>One line of text placed in a rectangle (screen pixels, y down), optionally outlined.</summary>
    public static void DrawLine(string line, Rectangle rect, float size, Color colour, TextAlignment alignment, bool outline)
    {
        FontLibrary fonts = Fonts;
        fonts.Prepare(line);
        LineLayout.BuildLine(line, size, rect.Width + 0.5f, fonts);
        if (LineLayout.Lines.Count > 0 && !ReferenceEquals(LineLayout.Shown, line))
            fonts.Prepare(LineLayout.Shown);
        DrawLaidOutLine(LineLayout, rect, colour, alignment, outline);
    }

    // The first line of a layout placed in a rectangle (screen pixels, y down), optionally outlined, at the layout's size
    // (the one asked for, or the readable least).
    private static void DrawLaidOutLine(TextLayout layout, Rectangle rect, Color colour, TextAlignment alignment, bool outline)
    {
        if (layout.Lines.Count == 0)
            return;
        float size = layout.PixelSize;
        FontLibrary fonts = Fonts;
        string shown = layout.Shown;
        TextLine l = layout.Lines[0];
        var at = new Vector2(MathF.Round(LineX(alignment, rect, l.Width)), MathF.Round(rect.Y + (rect.Height - size) / 2));
        if (outline)
        {
            float o = MathF.Max(1, MathF.Round(size / 18));
            fonts.Draw(shown, l.Start, l.Length, at + new Vector2(-o, 0), size, Outline);
            fonts.Draw(shown, l.Start, l.Length, at + new Vector2(o, 0), size, Outline);
            fonts.Draw(shown, l.Start, l.Length, at + new Vector2(0, -o), size, Outline);
            fonts.Draw(shown, l.Start, l.Length, at + new Vector2(0, o), size, Outline);
        }
        fonts.Draw(shown, l.Start, l.Length, at, size, colour);
    }

    // Sprites are read once from the resources, onto the fonts' pages (a large one gets a texture of its own); one
    // that cannot be decoded draws nothing.
    private SpriteArea? Texture(string path)
    {
        if (_textures.TryGetValue(path, out SpriteArea? cached))
            return cached;
        SpriteArea? area = null;
        byte[]? bytes = Kestrel.Engine.Resources.LoadBytes(path);
        if (bytes != null)
        {
            Raylib_cs.Image picture = Raylib.LoadImageFromMemory(".png", bytes);
            if (picture.Width > 0 && picture.Height > 0)
                area = Place(picture);
            else
                Log.Warning("sprite '" + path + "' is not a readable PNG");
            Raylib.UnloadImage(picture);
        }
        _textures[path] = area;
        return area;
    }

    // A sprite on a page, framed by a pixel of its opposite edges: filtering at its edges then reads what a texture of
    // its own (which repeats) would read.
    private static unsafe SpriteArea Place(Raylib_cs.Image picture)
    {
        const int MaxSide = 256;
        int w = picture.Width, h = picture.Height;
        if (w <= MaxSide && h <= MaxSide)
        {
            Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
            uint* source = (uint*)picture.Data;
            int fw = w + 2, fh = h + 2;
            byte[] framed = new byte[fw * fh * 4];
            fixed (byte* f = framed)
            {
                uint* target = (uint*)f;
                for (int y = 0; y < fh; y++)
                {
                    int sy = (y - 1 + h) % h;
                    for (int x = 0; x < fw; x++)
                        target[y * fw + x] = source[sy * w + (x - 1 + w) % w];
                }
            }
            if (Fonts.Pages.Place(fw, fh, framed) is { } block)
                return new SpriteArea(block.Texture, new Rectangle(block.X + 1, block.Y + 1, w, h), block);
        }
        Texture2D loaded = Raylib.LoadTextureFromImage(picture);
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        return new SpriteArea(loaded, new Rectangle(0, 0, loaded.Width, loaded.Height), null);
    }

    public void Dispose()
    {
        foreach (SpriteArea? area in _textures.Values)
        {
            if (area is not { } a)
                continue;
            if (a.Block is { } block)
                block.Release();
            else
                Raylib.UnloadTexture(a.Texture);
        }
        _textures.Clear();
        _layouts.Clear();
        _standInLines.Clear();
    }

    /// <summary>Disposes the shared fonts and render targets (the window is closing).</summary>
    public static void DisposeShared()
    {
        _fonts?.Dispose();
        _fonts = null;
        TextLayout.Metrics = TextLayout.FixedPitch;
        RenderTargets.FreeAll();
        PictureTextures.FreeAll();
    }

    /// <summary>Where a sprite's pixels are: a part of a shared page (its block) or a whole texture of its own.</summary>
    private readonly record struct SpriteArea(Texture2D Texture, Rectangle Source, AtlasPages.Block? Block)
    {
        /// <summary>The part in texture coordinates (0-1).</summary>
        public Rectangle Uv => new(Source.X / Texture.Width, Source.Y / Texture.Height, Source.Width / Texture.Width, Source.Height / Texture.Height);
    }

    /// <summary>A text's layout and what it was made from: made again only when one of those changes.</summary>
    private sealed class CachedLayout
    {
        private string? _text;
        private float _width, _height, _scale, _size, _min, _spacing;
        private bool _wrap, _fit;

        public TextLayout Layout { get; } = new();

        public bool Matches(Text t, Rectangle rect, float scale) =>
            ReferenceEquals(_text, t.text) && _width == rect.Width && _height == rect.Height && _scale == scale && _size == t.FontSize
            && _min == t.MinFontSize && _spacing == t.LineSpacing && _wrap == t.Wrap && _fit == t.BestFit;

        public void Remember(Text t, Rectangle rect, float scale)
        {
            _text = t.text;
            _width = rect.Width;
            _height = rect.Height;
            _scale = scale;
            _size = t.FontSize;
            _min = t.MinFontSize;
            _spacing = t.LineSpacing;
            _wrap = t.Wrap;
            _fit = t.BestFit;
        }
    }
}
