using System.Buffers.Binary;
using StbImageSharp;

namespace Kestrel.Engine.UI;

/// <summary>
/// Reads PNG and JPEG pictures into RGBA pixels with StbImageSharp (a managed port of stb_image). Before any pixel is
/// decoded the picture's size is read from its header and a picture above <see cref="MaxPixels"/> is refused; a PNG's
/// chunks are walked and their checksums verified first, so a damaged or truncated file is refused with a reason
/// rather than drawn as garbage.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Pictures above this many pixels are refused (a 4096 x 4096 picture is 64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    public static bool TryDecode(byte[] bytes, out Texture? texture, out string error)
    {
        texture = null;
        try
        {
            texture = Decode(bytes);
            error = "";
            return true;
        }
        // The decoder reports a damaged picture by exceptions of several kinds (and an index past a short buffer).
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = e.Message;
            return false;
        }
    }

    private static Texture Decode(byte[] bytes)
    {
        bool png = IsPng(bytes);
        if (!png && !IsJpeg(bytes))
            throw new InvalidDataException("not a PNG or JPEG picture");
        if (png)
            VerifyPngChunks(bytes);
        using (var header = new MemoryStream(bytes, writable: false))
        {
            if (ImageInfo.FromStream(header) is not { } info)
                throw new InvalidDataException("the picture's header cannot be read");
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                throw new InvalidDataException($"a picture of {info.Width}x{info.Height} pixels is empty or too large");
        }
        ImageResult result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (result.Data is null || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new InvalidDataException("the picture's pixels cannot be read");
        return new Texture(result.Width, result.Height, result.Data);
    }

    // The chunk structure from the header to the end chunk, every checksum included.
    private static void VerifyPngChunks(byte[] bytes)
    {
        int position = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (position + 12 > bytes.Length)
                throw new InvalidDataException("the picture ends before its last chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position));
            if (length > int.MaxValue || position + 12 + (long)length > bytes.Length)
                throw new InvalidDataException("a chunk runs past the end of the picture");
            var type = bytes.AsSpan(position + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(position + 8 + (int)length));
            if (Crc(bytes.AsSpan(position + 4, 4 + (int)length)) != crc)
                throw new InvalidDataException($"the checksum of chunk '{System.Text.Encoding.ASCII.GetString(type)}' is wrong");
            if (first && !type.SequenceEqual("IHDR"u8))
                throw new InvalidDataException("the picture does not start with its header chunk");
            first = false;
            position += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
                return;
        }
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
