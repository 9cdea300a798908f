namespace Kestrel.Engine.UI;

/// <summary>A picture a camera draws into instead of the window; the host makes the pixels when it draws that camera.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Depth buffer bits.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>Samples per pixel (1 = none).</summary>
    public int antiAliasing { get; set; } = 1;

    /// <summary>False after <see cref="Release"/>; the host frees its pixels then.</summary>
    public bool IsCreated { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    public void Release() => IsCreated = false;

    public static void Destroy(RenderTexture texture)
    {
        texture.Release();
        texture.IsDestroyed = true;
    }
}
