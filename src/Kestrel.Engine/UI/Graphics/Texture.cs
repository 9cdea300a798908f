namespace Kestrel.Engine.UI;

/// <summary>
/// A picture made at run time from encoded bytes (a downloaded picture): its size and its pixels as RGBA, 8 bits per
/// channel, rows from the top. The desktop uploads the pixels when it first draws it.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels need {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 8 bits per channel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The PNG or JPEG picture in <paramref name="bytes"/>, or false with the reason it cannot be read.</summary>
    public static bool TryDecode(byte[] bytes, out Texture? texture, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return PictureDecoder.TryDecode(bytes, out texture, out error);
    }

    public override string ToString() => $"{Width}x{Height} texture";
}
