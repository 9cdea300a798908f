using Raylib_cs;
using EngineTexture = Kestrel.Engine.UI.RenderTexture;

namespace Kestrel.Desktop.Rendering;

/// <summary>The window's pictures behind the engine's render textures: made on first use, freed once released.</summary>
internal static class RenderTargets
{
    private static readonly Dictionary<EngineTexture, RenderTexture2D> Made = [];
    private static readonly List<EngineTexture> Gone = [];

    /// <summary>The picture of <paramref name="texture"/>; false once it is released.</summary>
    public static bool TryGet(EngineTexture texture, out RenderTexture2D target)
    {
        if (!texture.IsCreated)
        {
            Free(texture);
            target = default;
            return false;
        }
        if (!Made.TryGetValue(texture, out target))
        {
            target = Raylib.LoadRenderTexture(texture.width, texture.height);
            Made[texture] = target;
        }
        return true;
    }

    /// <summary>Frees the pictures of released textures.</summary>
    public static void Sweep()
    {
        foreach (EngineTexture t in Made.Keys)
        {
            if (!t.IsCreated)
                Gone.Add(t);
        }
        foreach (EngineTexture t in Gone)
            Free(t);
        Gone.Clear();
    }

    public static void FreeAll()
    {
        foreach (RenderTexture2D target in Made.Values)
            Raylib.UnloadRenderTexture(target);
        Made.Clear();
    }

    private static void Free(EngineTexture texture)
    {
        if (Made.Remove(texture, out RenderTexture2D target))
            Raylib.UnloadRenderTexture(target);
    }
}
