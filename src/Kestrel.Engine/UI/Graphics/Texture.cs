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

    /// <summary>
    /// Decodes the formats the platform knows beyond PNG (JPEG and others); the desktop sets it. Returns null for bytes
    /// it cannot read. Called off the main thread.
    /// </summary>
    public static Func<byte[], Texture?>? ExternalDecoder { get; set; }

    /// <summary>The picture in <paramref name="bytes"/>: PNG by the engine itself, other formats through <see cref="ExternalDecoder"/>.</summary>
    public static bool TryDecode(byte[] bytes, out Texture? texture, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (PngDecoder.IsPng(bytes))
            return PngDecoder.TryDecode(bytes, out texture, out error);
        texture = null;
        if (ExternalDecoder is { } decoder)
        {
            try
            {
                texture = decoder(bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e.Message;
                return false;
            }
            error = texture is null ? "the picture format is not known" : "";
            return texture is not null;
        }
        error = "not a PNG picture";
        return false;
    }

    public override string ToString() => $"{Width}x{Height} texture";
}
