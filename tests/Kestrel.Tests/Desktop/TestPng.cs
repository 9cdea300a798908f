/*
 * Builds small pictures in memory and encodes them as PNG bytes without an image library. The
 * constructor fills the whole picture with one opaque colour, Fill paints rectangles over it, and
 * Encode packs the current pixels into chunks, each framed and checksummed by Chunk and Crc.
 * Encoding leaves the pixels unchanged, so painting can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kestrel.Tests.Desktop;

/// <summary>A picture to write as a PNG fixture: RGBA pixels, rows from the top, with a few painting helpers.</summary>
internal sealed class TestPng
{
    public TestPng(int width, int height, (byte R, byte G, byte B) fill)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Fill(0, 0, width, height, fill);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// The rectangle must lie inside the picture, as nothing is clipped: a column past Width lands
    /// in the next row. Returns the same picture so that calls can be chained.
    /// </summary>
    public TestPng Fill(int x, int y, int width, int height, (byte R, byte G, byte B) colour)
    {
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                int i = (row * Width + col) * 4;
                (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = (colour.R, colour.G, colour.B, 255);
            }
        }
        return this;
    }

    /// <summary>The PNG file: RGBA (colour type 6) rows without a filter.</summary>
    public byte[] Encode()
    {
        int stride = Width * 4;
        // Each row starts with a filter byte, left at 0 for no filter. With Width 2 the stride is
        // 8, so row 1 has its filter byte at 9 and its pixels from 10.
        var raw = new byte[(stride + 1) * Height];
        for (int y = 0; y < Height; y++)
            Array.Copy(Pixels, y * stride, raw, y * (stride + 1) + 1, stride);

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        (header[8], header[9]) = (8, 6);
        Chunk(file, "IHDR", header);
        var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are taken, as that writes the end of the
        // compressed data and its checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        // Split over two data chunks, as encoders do for large pictures.
        byte[] data = compressed.ToArray();
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers the type and the body. An empty
    /// IEND thus has length 0 but a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. body];
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit, with the register inverted
    /// at the start and end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
