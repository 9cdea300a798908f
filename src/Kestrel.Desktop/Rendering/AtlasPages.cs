using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Large textures that the fonts' faces and the widgets' sprites share, each face's glyphs or each sprite one block of
/// a page, with a white block on the first page that raylib's shapes draw with. Letters of every size, the sprites
/// and the flat shapes between them then come from one texture, so a menu goes to the renderer in a few draw calls
/// instead of one for every change of texture (each costs about as much as filling a tenth of the window on a
/// renderer that draws on the processor). A page whose blocks are all given back is packed anew.
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    /// <summary>Width and height of a page, in pixels.</summary>
    public const int Size = 2048;

    // The white block's side, and the part of it the shapes sample: bilinear filtering inside it reads only white.
    private const int WhiteSide = 8;
    private static readonly Rectangle WhitePart = new(2, 2, WhiteSide - 4, WhiteSide - 4);

    private readonly List<Page> _pages = [];

    /// <summary>
    /// Places a block of <paramref name="width"/> × <paramref name="height"/> pixels (RGBA) on a page and
    /// uploads it; null when the block is larger than a page. Give the block back with <see cref="Block.Release"/>.
    /// </summary>
    public Block? Place(int width, int height, byte[] pixels)
    {
        if (width > Size || height > Size)
            return null;
        Page? page = null;
        (int x, int y) at = default;
        for (int i = 0; i < _pages.Count && page == null; i++)
        {
            if (_pages[i].TryPlace(width, height, out at))
                page = _pages[i];
        }
        if (page == null)
        {
            page = Page.Create(first: _pages.Count == 0);
            if (page == null)
                return null;
            _pages.Add(page);
            if (!page.TryPlace(width, height, out at))
                return null;
        }
        // Quads still waiting in raylib's batch may show what this part of the page held before.
        Rlgl.DrawRenderBatchActive();
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(at.x, at.y, width, height), pixels);
        page.Live++;
        return new Block(page, at.x, at.y);
    }

    public void Dispose()
    {
        if (_pages.Count > 0)
        {
            // Shapes go back to raylib's own blank texture.
            var blank = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(blank, new Rectangle(0, 0, 1, 1));
        }
        foreach (Page page in _pages)
            Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
    }

    /// <summary>Where a block went: its page's texture and its top left corner there.</summary>
    public readonly record struct Block(Page Page, int X, int Y)
    {
        public Texture2D Texture => Page.Texture;

        /// <summary>Gives the block back; a page whose blocks are all given back is packed anew.</summary>
        public void Release()
        {
            if (--Page.Live == 0)
                Page.Clear();
        }
    }

    /// <summary>One texture and the blocks packed on it.</summary>
    public sealed class Page
    {
        private readonly ShelfPacker _packer;

        private Page(Texture2D texture, int top)
        {
            Texture = texture;
            _packer = new ShelfPacker(Size, Size, top);
        }

        public Texture2D Texture { get; }

        /// <summary>Blocks placed and not given back.</summary>
        public int Live { get; set; }

        public static unsafe Page? Create(bool first)
        {
            // Left as the driver makes it: only blocks are ever read, and each is uploaded whole, padding and all.
            uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
                return null;
            var texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (first)
            {
                byte[] white = new byte[WhiteSide * WhiteSide * 4];
                Array.Fill(white, (byte)255);
                Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, WhiteSide, WhiteSide), white);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (first)
                Raylib.SetShapesTexture(texture, WhitePart);
            // The white block keeps the first rows of the first page.
            return new Page(texture, first ? WhiteSide : 0);
        }

        public bool TryPlace(int width, int height, out (int X, int Y) at) => _packer.TryPlace(width, height, out at);

        /// <summary>Forgets every block (none is in use any more).</summary>
        public void Clear() => _packer.Clear();
    }
}
