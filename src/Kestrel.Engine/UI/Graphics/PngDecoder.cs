/*
 * Turns the bytes of a PNG file into a Texture of RGBA pixels, four bytes each. TryDecode wraps
 * Decode and turns a refusal into false with a message. Decode first walks the chunks, checking
 * each checksum and gathering header, palette, transparency and compressed data. It then inflates
 * the data in one go and handles the rows top to bottom: Unfilter restores a row's bytes from the
 * row before it, and WriteRow expands them to RGBA. The row order matters, because each row may
 * depend on the restored one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrel.Engine.UI;

/// <summary>
/// Reads PNG pictures into RGBA pixels with the standard library: grey, grey with alpha, RGB, RGBA and palette
/// pictures (with transparency) at 8 bits per channel, palette and grey also at 1, 2 and 4 bits, not interlaced.
/// Every chunk's checksum is verified; a picture that is truncated, corrupt or too large is refused with a reason.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Pictures above this many pixels are refused (a 4096 x 4096 picture is 64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Built once per process and only read afterwards, so all decodes share it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    public static bool TryDecode(byte[] bytes, out Texture? texture, out string error)
    {
        texture = null;
        // Decode reports a refusal by throwing, and so does the inflater on corrupt data; the
        // exception's message becomes the error, and the texture stays null.
        try
        {
            texture = Decode(bytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = e.Message;
            return false;
        }
    }

    private static Texture Decode(byte[] bytes)
    {
        if (!IsPng(bytes))
            throw new InvalidDataException("not a PNG picture");
        var position = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var sawHeader = false;
        while (true)
        {
            // A chunk takes at least 12 bytes: four each for length, type and checksum. Running
            // out here means no end chunk was met.
            if (position + 12 > bytes.Length)
                throw new InvalidDataException("the picture ends before its last chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position));
            // The sum is done in long so that a huge declared length cannot wrap around and pass.
            // Once this holds, the int casts and slices below stay inside the array.
            if (length > int.MaxValue || position + 12 + (long)length > bytes.Length)
                throw new InvalidDataException("a chunk runs past the end of the picture");
            var type = bytes.AsSpan(position + 4, 4);
            var data = bytes.AsSpan(position + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position + 8 + (int)length));
            // The checksum covers the type and the data, but not the length field.
            if (Crc(bytes.AsSpan(position + 4, 4 + (int)length)) != crc)
                throw new InvalidDataException($"the checksum of chunk '{System.Text.Encoding.ASCII.GetString(type)}' is wrong");
            // Moves on before the chunk is handled; type and data still refer to the current one.
            // Chunk types not named below are thereby skipped, once their checksum has passed.
            position += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13)
                    throw new InvalidDataException("the header chunk has the wrong size");
                width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                bitDepth = data[8];
                colourType = data[9];
                if (data[10] != 0 || data[11] != 0)
                    throw new InvalidDataException("unknown compression or filter method");
                if (data[12] != 0)
                    throw new InvalidDataException("interlaced pictures are not supported");
                // Refusing here, before the pixel buffers are allocated, bounds memory by
                // MaxPixels. The product is taken in long because two int sides can overflow.
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                    throw new InvalidDataException($"a picture of {width}x{height} pixels is empty or too large");
                if (!IsSupported(colourType, bitDepth))
                    throw new InvalidDataException($"colour type {colourType} at {bitDepth} bits is not supported");
                sawHeader = true;
            }
            else if (!sawHeader)
            {
                throw new InvalidDataException("the picture does not start with its header chunk");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split across several chunks at any byte, so the
                // pieces are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (compressed.Length == 0)
            throw new InvalidDataException("the picture has no image data");
        if (colourType == 3 && palette is null)
            throw new InvalidDataException("a palette picture without a palette");

        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 5 pixels at 2 bits are 10 bits, so (10 + 7) / 8 gives 2
        // bytes.
        var stride = checked((int)(((long)width * bitsPerPixel + 7) / 8));
        // Filters look back whole bytes, so pixels smaller than a byte use a distance of 1.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[checked((stride + 1) * height)];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            // A single read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (read < raw.Length)
            {
                var n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0)
                    throw new InvalidDataException("the image data is shorter than the picture");
                read += n;
            }
        }

        var pixels = new byte[(long)width * height * 4];
        // Starts as zeros, which the filters expect above the first row. The two buffers swap
        // after each row, so the restored row becomes the next one's previous without copying.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var rowStart = y * (stride + 1);
            var filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(line);
            Unfilter(filter, line, previous, bytesPerPixel);
            WriteRow(line, pixels.AsSpan(y * width * 4, width * 4), width, colourType, bitDepth, palette, transparency);
            (previous, line) = (line, previous);
        }
        return new Texture(width, height, pixels);
    }

    private static bool IsSupported(int colourType, int bitDepth) => colourType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth == 8,
        _ => false,
    };

    /// <summary>
    /// Undoes a row's filter in place. Going left to right matters: line[i - bpp] must already be
    /// restored when it is added. Sums wrap at 256, as the format requires.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour and is already correct.
                for (var i = bpp; i < line.Length; i++)
                    line[i] += line[i - bpp];
                return;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += previous[i];
                return;
            case 3:
                // The sum is made in int, so 200 and 100 average to 150 instead of wrapping first.
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + previous[i]) >> 1);
                return;
            case 4:
                for (var i = 0; i < line.Length; i++)
                    line[i] += Paeth(i >= bpp ? line[i - bpp] : (byte)0, previous[i], i >= bpp ? previous[i - bpp] : (byte)0);
                return;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is closest to a + b - c; ties
    /// prefer a, then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and 20
    /// is returned.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteRow(ReadOnlySpan<byte> line, Span<byte> rgba, int width, int colourType, int bitDepth, byte[]? palette, byte[]? transparency)
    {
        for (var x = 0; x < width; x++)
        {
            var o = x * 4;
            switch (colourType)
            {
                case 0:
                {
                    var sample = Sample(line, x, bitDepth);
                    // Stretches the sample to the full byte range: at 4 bits, 5 becomes 5 * 255 /
                    // 15 = 85.
                    var grey = (byte)(sample * 255 / ((1 << bitDepth) - 1));
                    // The transparent grey is compared with the unscaled sample, since it is
                    // stored at the picture's own bit depth.
                    var opaque = transparency is not { Length: >= 2 } || BinaryPrimitives.ReadUInt16BigEndian(transparency) != sample;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = grey;
                    rgba[o + 3] = opaque ? (byte)255 : (byte)0;
                    break;
                }
                case 2:
                {
                    var r = line[x * 3];
                    var g = line[x * 3 + 1];
                    var b = line[x * 3 + 2];
                    rgba[o] = r;
                    rgba[o + 1] = g;
                    rgba[o + 2] = b;
                    // The transparent colour is three big-endian 16-bit values; at 8 bits per
                    // channel the sample sits in the low bytes, at 1, 3 and 5.
                    rgba[o + 3] = transparency is { Length: >= 6 } t && t[1] == r && t[3] == g && t[5] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var index = Sample(line, x, bitDepth);
                    // The index comes from the pixel data and may exceed a short palette, so it is
                    // checked before use.
                    if (index * 3 + 2 >= palette!.Length)
                        throw new InvalidDataException($"palette index {index} is outside the palette");
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // The transparency table may be shorter than the palette; entries beyond it
                    // are opaque.
                    rgba[o + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                    break;
                }
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = line[x * 2];
                    rgba[o + 3] = line[x * 2 + 1];
                    break;
                // Only colour type 6 gets here, as IsSupported has refused the rest; its bytes are
                // already RGBA.
                default:
                    line.Slice(x * 4, 4).CopyTo(rgba[o..]);
                    break;
            }
        }
    }

    private static int Sample(ReadOnlySpan<byte> line, int x, int bitDepth)
    {
        if (bitDepth == 8)
            return line[x];
        var bit = x * bitDepth;
        // The leftmost pixel sits in the highest bits. At 2 bits, x = 5 starts at bit 10: byte 1,
        // shift 8 - 2 - 2 = 4.
        var shift = 8 - bitDepth - (bit & 7);
        return (line[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        // Each byte is folded in by one table lookup instead of eight single-bit steps.
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            // An entry is the result of pushing one byte value through eight shift steps, lowest
            // bit first, matching the right shift in Crc.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
