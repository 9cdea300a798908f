using System.Numerics;
using Kestrel.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The window's TrueType fonts: a main face (DejaVu: Latin, Greek, Cyrillic, Hebrew, Arabic and symbols) and a
/// fallback face (Droid: CJK) from the system's packaged fonts, each rasterised at the exact pixel size asked for (so
/// text stays crisp at every canvas scale) and kept per size. A code point is looked up in the font files the first
/// time a text brings it: the main face takes it when it holds the letter, the fallback face otherwise, and a letter
/// neither holds draws as the replacement mark. A face is rebuilt when it gains letters. Without the font files it
/// falls back to raylib's own font, with one warning. Measuring and drawing letters met before allocate nothing.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static readonly string[] CjkPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private const int MaxSizes = 48;
    private const int Replacement = 0xFFFD;

    private readonly byte[]? _latinData;
    private readonly byte[]? _cjkData;
    private readonly Dictionary<int, Face> _latin = [];
    private readonly Dictionary<int, Face> _cjk = [];
    // Which face draws a code point met so far.
    private readonly Dictionary<int, Holder> _holder = [];
    private readonly List<int> _latinWanted = [.. BuildLatinSet()];
    private readonly List<int> _cjkWanted = [];
    private readonly List<int> _unknown = [];
    private int[] _latinCodepoints;
    private int[] _cjkCodepoints = [];
    private int _latinVersion;
    private int _cjkVersion;

    /// <summary>The texture pages the faces share, and the widgets' sprites with them.</summary>
    public AtlasPages Pages { get; } = new();

    public FontLibrary()
    {
        _latinData = Read(LatinPath);
        foreach (string path in CjkPaths)
        {
            _cjkData = Read(path);
            if (_cjkData != null)
                break;
        }
        if (_latinData == null)
            Log.Warning($"font {LatinPath} not found (apt-get install fonts-dejavu-core): text uses raylib's own font");
        else if (_cjkData == null)
            Log.Warning("no CJK font found (apt-get install fonts-droid-fallback): Chinese and Japanese letters show as boxes");
        foreach (int cp in _latinWanted)
            _holder[cp] = Holder.Latin;
        _latinCodepoints = [.. _latinWanted];
    }

    private enum Holder : byte
    {
        Latin,
        Cjk,
        None,
    }

    /// <summary>Looks up the letters of <paramref name="text"/> not met before (at once, rather than one by one while drawing).</summary>
    public void Prepare(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!_holder.ContainsKey(cp) && !_unknown.Contains(cp))
                _unknown.Add(cp);
        }
        if (_unknown.Count > 0)
            LookUp();
    }

    public float Advance(int codepoint, float pixelSize)
    {
        Face face = FaceFor(codepoint, pixelSize, out int glyph);
        return face.Advance(glyph, pixelSize);
    }

    /// <summary>Draws text[start..start+length) from <paramref name="at"/> (top left of the line, pixels, y down).</summary>
    public void Draw(string text, int start, int length, Vector2 at, float pixelSize, Color colour)
    {
        float x = at.X;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end)
                cp = char.ConvertToUtf32(text[i], text[++i]);
            Face face = FaceFor(cp, pixelSize, out int glyph);
            face.Draw(glyph, new Vector2(x, at.Y), pixelSize, colour);
            x += face.Advance(glyph, pixelSize);
        }
    }

    /// <summary>Width of a whole string.</summary>
    public float Measure(string text, float pixelSize) => TextLayout.Measure(text, 0, text.Length, pixelSize, this);

    private Face FaceFor(int codepoint, float pixelSize, out int glyph)
    {
        int size = Math.Max(1, (int)MathF.Round(pixelSize));
        if (!_holder.TryGetValue(codepoint, out Holder holder))
        {
            _unknown.Add(codepoint);
            LookUp();
            holder = _holder[codepoint];
        }
        Face latin = Sized(_latin, size, isCjk: false);
        if (holder == Holder.Cjk)
        {
            Face cjk = Sized(_cjk, size, isCjk: true);
            glyph = cjk.Index(codepoint);
            if (glyph >= 0)
                return cjk;
        }
        glyph = latin.Index(codepoint);
        if (glyph < 0)
            glyph = latin.Index(Replacement);
        return latin;
    }

    // Finds which font holds each code point in _unknown: a tiny rasterisation answers, as the files' glyph tables
    // are not otherwise reachable through raylib.
    private void LookUp()
    {
        int[] codepoints = [.. _unknown];
        _unknown.Clear();
        bool[] inLatin = Holds(_latinData, codepoints);
        bool[] inCjk = Holds(_cjkData, codepoints);
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            Holder h = inLatin[i] ? Holder.Latin : inCjk[i] ? Holder.Cjk : Holder.None;
            _holder[cp] = h;
            if (h == Holder.Latin)
                _latinWanted.Add(cp);
            else if (h == Holder.Cjk)
                _cjkWanted.Add(cp);
        }
        if (_latinWanted.Count != _latinCodepoints.Length)
        {
            _latinCodepoints = [.. _latinWanted];
            _latinVersion++;
        }
        if (_cjkWanted.Count != _cjkCodepoints.Length)
        {
            _cjkCodepoints = [.. _cjkWanted];
            _cjkVersion++;
        }
    }

    private static unsafe bool[] Holds(byte[]? data, int[] codepoints)
    {
        var holds = new bool[codepoints.Length];
        if (data == null)
            return holds;
        GlyphInfo* glyphs = Face.LoadGlyphs(data, 8, codepoints);
        if (glyphs == null)
            return holds;
        for (int i = 0; i < codepoints.Length; i++)
            holds[i] = Face.Present(glyphs[i]);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return holds;
    }

    private Face Sized(Dictionary<int, Face> faces, int size, bool isCjk)
    {
        int version = isCjk ? _cjkVersion : _latinVersion;
        if (faces.TryGetValue(size, out Face? face) && face.Version == version)
            return face;
        face?.Dispose();
        if (faces.Count >= MaxSizes)
        {
            foreach (Face f in faces.Values)
                f.Dispose();
            faces.Clear();
        }
        face = isCjk ? Face.Load(_cjkData, size, _cjkCodepoints, version, Pages) : Face.Load(_latinData, size, _latinCodepoints, version, Pages);
        faces[size] = face;
        return face;
    }

    private static byte[]? Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} could not be read: {e.Message}");
            return null;
        }
    }

    // The letters every face starts with, so that ordinary text never rebuilds a face.
    private static List<int> BuildLatinSet()
    {
        var set = new List<int>();
        for (int c = 32; c < 127; c++)
            set.Add(c);
        for (int c = 160; c < 256; c++)
            set.Add(c);
        set.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E]);
        for (int c = 0x2010; c <= 0x2027; c++)
            set.Add(c);
        set.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x221E, 0x2605, 0x2606, Replacement]);
        // Geometric shapes: the layouts' currency marks (● coins, ◆ diamonds) and arrows.
        for (int c = 0x25A0; c <= 0x25FF; c++)
            set.Add(c);
        return set;
    }

    public void Dispose()
    {
        foreach (Face f in _latin.Values)
            f.Dispose();
        foreach (Face f in _cjk.Values)
            f.Dispose();
        _latin.Clear();
        _cjk.Clear();
        Pages.Dispose();
    }

    /// <summary>
    /// One font at one pixel size: its glyphs rasterised by raylib and packed here into one block (raylib's own packing
    /// guesses the atlas from an average glyph and drops the large CJK glyphs that do not fit) of a shared page, or of
    /// a texture of its own when the block is larger than a page, indexed by code point. Without the font file it wraps
    /// raylib's own font.
    /// </summary>
    private sealed class Face : IDisposable
    {
        private const int Padding = 2;

        private readonly Dictionary<int, int> _index = [];
        private readonly Texture2D _texture;
        private readonly bool _owned;
        private readonly AtlasPages.Block? _block;
        private readonly float _baseSize;
        private readonly float _spacing;
        private readonly float[] _advance;
        private readonly Vector2[] _offset;
        private readonly Rectangle[] _rec;

        private Face(Texture2D texture, bool owned, float baseSize, float spacing, int count, int version, AtlasPages.Block? block = null)
        {
            _texture = texture;
            _owned = owned;
            _block = block;
            _baseSize = baseSize;
            _spacing = spacing;
            _advance = new float[count];
            _offset = new Vector2[count];
            _rec = new Rectangle[count];
            Version = version;
        }

        public int Version { get; }

        public static Face Load(byte[]? data, int size, int[] codepoints, int version, AtlasPages pages)
        {
            if (data != null && codepoints.Length > 0 && FromFile(data, size, codepoints, version, pages) is { } face)
                return face;
            return Default(size, version);
        }

        /// <summary>
        /// Rasterises the code points at a pixel size. Raylib warns of every glyph taller than the pixel size (accents
        /// over descenders, such as ý, at small sizes) because its own atlas assumes they are not; this atlas is packed
        /// from each glyph's real size, so those warnings are kept out of the console.
        /// </summary>
        public static unsafe GlyphInfo* LoadGlyphs(byte[] data, int size, int[] codepoints)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                fixed (byte* d = data)
                fixed (int* cps = codepoints)
                    return Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }

        /// <summary>Whether the font held the glyph (raylib gives a letter the font lacks neither advance nor picture).</summary>
        public static unsafe bool Present(in GlyphInfo g) => g.Value > 0 && (g.AdvanceX != 0 || g.Image.Data != null);

        private static unsafe Face? FromFile(byte[] data, int size, int[] codepoints, int version, AtlasPages pages)
        {
            GlyphInfo* glyphs = LoadGlyphs(data, size, codepoints);
            if (glyphs == null)
                return null;
            try
            {
                int count = codepoints.Length;
                // A strip as wide as a page, if it is not taller than one; else a texture of its own, about square.
                var place = new Rectangle[count];
                int width = AtlasPages.Size;
                int height = Pack(glyphs, count, width, place);
                bool shared = height <= AtlasPages.Size;
                if (!shared)
                {
                    long area = 0;
                    for (int i = 0; i < count; i++)
                        area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
                    width = 64;
                    while ((long)width * width < area * 2 && width < 8192)
                        width *= 2;
                    height = Pack(glyphs, count, width, place);
                }

                // White letters whose coverage is the alpha: colour and alpha for a page, grey and alpha pairs else.
                int bytes = shared ? 4 : 2;
                byte[] pixels = new byte[width * height * bytes];
                for (int i = 0; i < pixels.Length; i += bytes)
                    pixels.AsSpan(i, bytes - 1).Fill(255);
                for (int i = 0; i < count; i++)
                {
                    Raylib_cs.Image glyph = glyphs[i].Image;
                    if (glyph.Data == null || glyph.Width <= 0 || glyph.Height <= 0)
                        continue;
                    byte* source = (byte*)glyph.Data;
                    int px = (int)place[i].X, py = (int)place[i].Y;
                    for (int row2 = 0; row2 < glyph.Height; row2++)
                    {
                        for (int col = 0; col < glyph.Width; col++)
                            pixels[((py + row2) * width + px + col) * bytes + bytes - 1] = source[row2 * glyph.Width + col];
                    }
                }
                Texture2D texture;
                AtlasPages.Block block = default;
                bool owned = true;
                if (shared && pages.Place(width, height, pixels) is { } placed)
                {
                    block = placed;
                    texture = placed.Texture;
                    owned = false;
                }
                else
                {
                    fixed (byte* p = pixels)
                    {
                        var atlas = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = shared ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedGrayAlpha };
                        texture = Raylib.LoadTextureFromImage(atlas);
                    }
                }
                if (texture.Id == 0)
                    return null;
                if (owned)
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                var face = new Face(texture, owned, size, 0, count, version, owned ? null : block);
                for (int i = 0; i < count; i++)
                {
                    GlyphInfo g = glyphs[i];
                    if (!Present(g))
                        continue;
                    face._index.TryAdd(g.Value, i);
                    face._rec[i] = new Rectangle(place[i].X + block.X, place[i].Y + block.Y, place[i].Width, place[i].Height);
                    face._advance[i] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                    face._offset[i] = new Vector2(g.OffsetX, g.OffsetY);
                }
                return face;
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        // Shelf packing, rows of the glyphs in order, into the width given; the height used.
        private static unsafe int Pack(GlyphInfo* glyphs, int count, int width, Rectangle[] place)
        {
            int x = 0, y = 0, row = 0;
            for (int i = 0; i < count; i++)
            {
                int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
                if (x + w + 2 * Padding > width)
                {
                    x = 0;
                    y += row;
                    row = 0;
                }
                place[i] = new Rectangle(x + Padding, y + Padding, w, h);
                x += w + 2 * Padding;
                row = Math.Max(row, h + 2 * Padding);
            }
            return y + row;
        }

        private static unsafe Face Default(int size, int version)
        {
            Font font = Raylib.GetFontDefault();
            var face = new Face(font.Texture, owned: false, font.BaseSize, size / 10f, font.GlyphCount, version);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                face._index.TryAdd(g.Value, i);
                face._rec[i] = font.Recs[i];
                face._advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                face._offset[i] = new Vector2(g.OffsetX, g.OffsetY);
            }
            return face;
        }

        public int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : -1;

        public float Advance(int glyph, float pixelSize) => glyph < 0 ? pixelSize * 0.5f : _advance[glyph] * pixelSize / _baseSize + _spacing;

        public void Draw(int glyph, Vector2 at, float pixelSize, Color colour)
        {
            if (glyph < 0)
                return;
            Rectangle rec = _rec[glyph];
            if (rec.Width <= 0 || rec.Height <= 0)
                return;
            float scale = pixelSize / _baseSize;
            var dest = new Rectangle(at.X + _offset[glyph].X * scale, at.Y + _offset[glyph].Y * scale, rec.Width * scale, rec.Height * scale);
            Raylib.DrawTexturePro(_texture, rec, dest, Vector2.Zero, 0, colour);
        }

        public void Dispose()
        {
            if (_owned)
                Raylib.UnloadTexture(_texture);
            _block?.Release();
        }
    }
}
