using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrel.Desktop;

/// <summary>
/// A decoded PNG as 8-bit RGBA pixels, rows top to bottom. Reads what screenshots are written as: 8-bit grey,
/// grey with alpha, RGB, RGBA or palette, not interlaced. Checking a screenshot needs no window and no native library.
/// </summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Far beyond any window: a header asking for more is corrupt, not a picture to allocate for.
    private const int MaxSide = 16384;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes a pixel (red, green, blue, alpha), row after row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <exception cref="FormatException">The file is not a PNG this reader understands; the message says why.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <exception cref="FormatException">The bytes are not a PNG this reader understands; the message says why.</exception>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new FormatException("not a PNG file");

        int width = 0, height = 0, colourType = -1, channels = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var data = new MemoryStream();
        bool ended = false;
        int at = Signature.Length;
        while (!ended)
        {
            if (file.Length - at < 12)
                throw new FormatException("the file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (length > int.MaxValue || length > (uint)(file.Length - at - 12))
                throw new FormatException("the file ends inside a chunk");
            ReadOnlySpan<byte> typeAndBody = file.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            if (Crc32(typeAndBody) != crc)
                throw new FormatException("a chunk's checksum is wrong (the file is damaged)");
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            at += 12 + (int)length;

            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13)
                        throw new FormatException("the header has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
                        throw new FormatException($"unsupported size {width}x{height}");
                    if (body[8] != 8)
                        throw new FormatException($"unsupported bit depth {body[8]} (8 only)");
                    colourType = body[9];
                    channels = colourType switch
                    {
                        0 => 1,
                        2 => 3,
                        3 => 1,
                        4 => 2,
                        6 => 4,
                        _ => throw new FormatException($"unknown colour type {colourType}"),
                    };
                    if (body[10] != 0 || body[11] != 0)
                        throw new FormatException("unknown compression or filter method");
                    if (body[12] != 0)
                        throw new FormatException("interlaced PNGs are not supported");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    if (colourType < 0)
                        throw new FormatException("image data before the header");
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        if (colourType < 0)
            throw new FormatException("no header");
        if (colourType == 3 && palette is null)
            throw new FormatException("a palette image without its palette");

        int stride = width * channels;
        byte[] raw = Inflate(data, (stride + 1) * height);
        Unfilter(raw, stride, height, channels);
        return new PngImage(width, height, ToRgba(raw, width, height, colourType, palette, transparency));
    }

    private static byte[] Inflate(MemoryStream data, int expected)
    {
        data.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var inflater = new ZLibStream(data, CompressionMode.Decompress);
            int read = 0;
            while (read < expected)
            {
                int n = inflater.Read(raw, read, expected - read);
                if (n == 0)
                    throw new FormatException("the image data is shorter than the image");
                read += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new FormatException("the image data does not decompress: " + e.Message, e);
        }
        return raw;
    }

    // Each row starts with its filter byte; rows are undone in place, top to bottom.
    private static void Unfilter(byte[] raw, int stride, int height, int bytesPerPixel)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1), prior = row - stride - 1;
            byte filter = raw[row];
            for (int i = 1; i <= stride; i++)
            {
                int a = i > bytesPerPixel ? raw[row + i - bytesPerPixel] : 0;
                int b = y > 0 ? raw[prior + i] : 0;
                int c = y > 0 && i > bytesPerPixel ? raw[prior + i - bytesPerPixel] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new FormatException($"unknown row filter {filter}"),
                };
                raw[row + i] = (byte)(raw[row + i] + add);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int colourType, byte[]? palette, byte[]? transparency)
    {
        var rgba = new byte[width * height * 4];
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int s = row + x * channels, d = (y * width + x) * 4;
                switch (colourType)
                {
                    case 0:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = 255;
                        break;
                    case 4:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = raw[s + 1];
                        break;
                    case 2:
                        (rgba[d], rgba[d + 1], rgba[d + 2], rgba[d + 3]) = (raw[s], raw[s + 1], raw[s + 2], 255);
                        break;
                    case 3:
                        int index = raw[s];
                        if (index * 3 + 2 >= palette!.Length)
                            throw new FormatException($"palette index {index} is past the palette");
                        (rgba[d], rgba[d + 1], rgba[d + 2]) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                        rgba[d + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    default:
                        (rgba[d], rgba[d + 1], rgba[d + 2], rgba[d + 3]) = (raw[s], raw[s + 1], raw[s + 2], raw[s + 3]);
                        break;
                }
            }
        }
        return rgba;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
