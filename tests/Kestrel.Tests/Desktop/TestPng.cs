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

    /// <summary>The PNG file: RGB (colour type 2) or RGBA (6), each row with <paramref name="filter"/> applied.</summary>
    public byte[] Encode(bool alpha = true, byte filter = 0)
    {
        int channels = alpha ? 4 : 3, stride = Width * channels;
        var raw = new byte[(stride + 1) * Height];
        var row = new byte[stride];
        var prior = new byte[stride];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                Array.Copy(Pixels, (y * Width + x) * 4, row, x * channels, channels);
            int at = y * (stride + 1);
            raw[at] = filter;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                raw[at + 1 + i] = (byte)(row[i] - predicted);
            }
            (row, prior) = (prior, row);
        }

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        (header[8], header[9]) = (8, (byte)(alpha ? 6 : 2));
        Chunk(file, "IHDR", header);
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        // Split over two data chunks, as encoders do for large pictures.
        byte[] data = compressed.ToArray();
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public string Save(string path, bool alpha = true)
    {
        File.WriteAllBytes(path, Encode(alpha));
        return path;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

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
