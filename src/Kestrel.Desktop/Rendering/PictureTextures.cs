using Raylib_cs;
using EngineTexture = Kestrel.Engine.UI.Texture;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The window's textures behind decoded pictures (downloaded ones): a picture's RGBA pixels are uploaded the first
/// time it is drawn, and freed after a frame that did not draw it, so pictures of closed windows hold no memory.
/// </summary>
internal static class PictureTextures
{
    private static readonly Dictionary<EngineTexture, Texture2D> Made = [];
    private static readonly HashSet<EngineTexture> Drawn = [];
    private static readonly List<EngineTexture> Gone = [];

    public static unsafe bool TryGet(EngineTexture picture, out Texture2D texture)
    {
        Drawn.Add(picture);
        if (Made.TryGetValue(picture, out texture))
            return true;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
            return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Made[picture] = texture;
        return true;
    }

    /// <summary>Frees the textures of pictures that were not drawn since the last sweep.</summary>
    public static void Sweep()
    {
        foreach (EngineTexture picture in Made.Keys)
        {
            if (!Drawn.Contains(picture))
                Gone.Add(picture);
        }
        foreach (EngineTexture picture in Gone)
        {
            if (Made.Remove(picture, out Texture2D texture))
                Raylib.UnloadTexture(texture);
        }
        Gone.Clear();
        Drawn.Clear();
    }

    public static void FreeAll()
    {
        foreach (Texture2D texture in Made.Values)
            Raylib.UnloadTexture(texture);
        Made.Clear();
        Drawn.Clear();
    }
}
