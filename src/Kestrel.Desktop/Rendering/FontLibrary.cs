using System.Numerics;
using Kestrel.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The window's TrueType fonts: a Latin face and a CJK face from the system's packaged fonts, each rasterised at the
/// exact pixel size asked for (so text stays crisp at every canvas scale) and kept per size. The CJK face holds only
/// the code points met so far and is rebuilt when a text brings new ones (<see cref="Prepare"/>). Without the font
/// files it falls back to raylib's own font, with one warning. Measuring and drawing allocate nothing.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static readonly string[] CjkPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    private const int MaxSizes = 48;

    private static readonly int[] LatinCodepoints = BuildLatinSet();

    private readonly byte[]? _latinData;
    private readonly byte[]? _cjkData;
    private readonly string _cjkType = ".ttf";
    private readonly Dictionary<int, Face> _latin = [];
    private readonly Dictionary<int, Face> _cjk = [];
    private readonly HashSet<int> _cjkWanted = [];
    private readonly HashSet<int> _latinSet = [.. LatinCodepoints];
    private int[] _cjkCodepoints = [];
    private int _cjkVersion;

    public FontLibrary()
    {
        _latinData = Read(LatinPath);
        foreach (string path in CjkPaths)
        {
            _cjkData = Read(path);
            if (_cjkData != null)
            {
                _cjkType = Path.GetExtension(path);
                break;
            }
        }
        if (_latinData == null)
            Log.Warning($"font {LatinPath} not found (apt-get install fonts-dejavu-core): text uses raylib's own font");
        else if (_cjkData == null)
            Log.Warning("no CJK font found (apt-get install fonts-droid-fallback): Chinese and Japanese letters show as boxes");
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> can be drawn (grows the CJK face when it meets new letters).</summary>
    public void Prepare(string text)
    {
        if (_cjkData == null)
            return;
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp >= 0x2E80 && !_latinSet.Contains(cp) && _cjkWanted.Add(cp))
                grew = true;
        }
        if (!grew)
            return;
        _cjkCodepoints = [.. _cjkWanted];
        _cjkVersion++;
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
        Face latin = Sized(_latin, size, isCjk: false);
        glyph = latin.Index(codepoint);
        if (glyph >= 0 || _cjkData == null || codepoint < 0x2E80)
        {
            if (glyph < 0)
                glyph = latin.Index('?');
            return latin;
        }
        Face cjk = Sized(_cjk, size, isCjk: true);
        glyph = cjk.Index(codepoint);
        if (glyph >= 0)
            return cjk;
        glyph = latin.Index('?');
        return latin;
    }

    private Face Sized(Dictionary<int, Face> faces, int size, bool isCjk)
    {
        if (faces.TryGetValue(size, out Face? face) && (!isCjk || face.Version == _cjkVersion))
            return face;
        face?.Dispose();
        if (faces.Count >= MaxSizes)
        {
            foreach (Face f in faces.Values)
                f.Dispose();
            faces.Clear();
        }
        face = isCjk ? Face.Load(_cjkData, _cjkType, size, _cjkCodepoints, _cjkVersion) : Face.Load(_latinData, ".ttf", size, LatinCodepoints, 0);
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

    private static int[] BuildLatinSet()
    {
        var set = new List<int>();
        for (int c = 32; c < 127; c++)
            set.Add(c);
        for (int c = 160; c < 256; c++)
            set.Add(c);
        set.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E]);
        for (int c = 0x2010; c <= 0x2027; c++)
            set.Add(c);
        set.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2713, 0x2715, 0x221E]);
        return [.. set];
    }

    public void Dispose()
    {
        foreach (Face f in _latin.Values)
            f.Dispose();
        foreach (Face f in _cjk.Values)
            f.Dispose();
        _latin.Clear();
        _cjk.Clear();
    }

    /// <summary>One font at one pixel size, with its glyphs indexed by code point.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, int> _index = [];
        private readonly Font _font;
        private readonly bool _owned;
        private readonly float _spacing;
        private float[] _advance = [];
        private Vector2[] _offset = [];
        private Rectangle[] _rec = [];

        private Face(Font font, bool owned, int version, float spacing)
        {
            _font = font;
            _owned = owned;
            Version = version;
            _spacing = spacing;
        }

        public int Version { get; }

        public static unsafe Face Load(byte[]? data, string type, int size, int[] codepoints, int version)
        {
            Face face;
            if (data != null && codepoints.Length > 0)
            {
                Font font = Raylib.LoadFontFromMemory(type, data, size, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    face = new Face(font, owned: true, version, 0);
                }
                else
                {
                    face = new Face(Raylib.GetFontDefault(), owned: false, version, size / 10f);
                }
            }
            else
            {
                face = new Face(Raylib.GetFontDefault(), owned: false, version, size / 10f);
            }
            Font f = face._font;
            face._advance = new float[f.GlyphCount];
            face._offset = new Vector2[f.GlyphCount];
            face._rec = new Rectangle[f.GlyphCount];
            for (int i = 0; i < f.GlyphCount; i++)
            {
                GlyphInfo g = f.Glyphs[i];
                face._index.TryAdd(g.Value, i);
                face._rec[i] = f.Recs[i];
                face._advance[i] = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
                face._offset[i] = new Vector2(g.OffsetX, g.OffsetY);
            }
            return face;
        }

        public int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : -1;

        public float Advance(int glyph, float pixelSize) => glyph < 0 ? pixelSize * 0.5f : _advance[glyph] * pixelSize / _font.BaseSize + _spacing;

        public void Draw(int glyph, Vector2 at, float pixelSize, Color colour)
        {
            if (glyph < 0)
                return;
            float scale = pixelSize / _font.BaseSize;
            float pad = _font.GlyphPadding;
            Rectangle rec = _rec[glyph];
            if (rec.Width <= 0 || rec.Height <= 0)
                return;
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dest = new Rectangle(at.X + (_offset[glyph].X - pad) * scale, at.Y + (_offset[glyph].Y - pad) * scale, source.Width * scale, source.Height * scale);
            Raylib.DrawTexturePro(_font.Texture, source, dest, Vector2.Zero, 0, colour);
        }

        public void Dispose()
        {
            if (_owned)
                Raylib.UnloadFont(_font);
        }
    }
}
