using System.Buffers.Binary;
using Protocol;

namespace Kestrel.Net;

/// <summary>
/// Frames and message bodies. A frame is a 16-bit big-endian length (operation code plus body),
/// the 16-bit big-endian <see cref="OpCode"/> and the Protocol Buffers body. Bodies go through the prepared
/// <see cref="MessageModel"/>.
/// </summary>
public static class MessageCodec
{
    /// <summary>Bytes of the length and operation code fields.</summary>
    public const int HeaderSize = 4;

    /// <summary>The largest body the 16-bit length field can carry.</summary>
    public const int MaxBodyLength = ushort.MaxValue - 2;

    // Scratch stream per thread: the main thread and the heartbeat thread encode concurrently.
    // The serializer's stream path allocates far less than its buffer-writer path for nested messages.
    [ThreadStatic] private static MemoryStream? t_scratch;
    private const int ScratchKeepLimit = 128 * 1024;

    /// <summary>A frame without a body: 00 02 and the code.</summary>
    public static byte[] EncodeFrame(OpCode opCode)
    {
        var frame = new byte[HeaderSize];
        WriteHeader(frame, opCode, 0);
        return frame;
    }

    /// <summary>One frame holding the encoded message; a null message gives a frame without a body.</summary>
    /// <exception cref="ArgumentException">The body is longer than <see cref="MaxBodyLength"/>.</exception>
    public static byte[] EncodeFrame<T>(OpCode opCode, T? message) where T : class
    {
        if (message is null)
            return EncodeFrame(opCode);
        var scratch = t_scratch ??= new MemoryStream(256);
        try
        {
            // Room for the header, then the body right behind it: the frame is one copy of the scratch.
            scratch.SetLength(HeaderSize);
            scratch.Position = HeaderSize;
            MessageModel.Instance.Serialize(scratch, message);
            int length = (int)scratch.Length - HeaderSize;
            if (length > MaxBodyLength)
                throw new ArgumentException(
                    $"{typeof(T).Name} for {opCode} encodes to {length} bytes; a frame carries at most {MaxBodyLength}",
                    nameof(message));
            WriteHeader(scratch.GetBuffer(), opCode, length);
            return scratch.ToArray();
        }
        finally
        {
            if (scratch.Capacity > ScratchKeepLimit)
                t_scratch = null;
        }
    }

    /// <summary>The body bytes of a message (empty for null).</summary>
    public static byte[] Encode<T>(T? message) where T : class
    {
        if (message is null)
            return [];
        var stream = new MemoryStream();
        MessageModel.Instance.Serialize(stream, message);
        return stream.ToArray();
    }

    /// <summary>
    /// Decodes a body from the stream's position to its end. Undefined enumeration values, truncated
    /// data and wire forms that do not fit the field make it fail.
    /// </summary>
    /// <exception cref="InvalidDataException">The body does not decode as <typeparamref name="T"/>.</exception>
    public static T Decode<T>(Stream body) where T : class
    {
        if (body is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            int start = (int)memory.Position;
            memory.Position = memory.Length;
            return Decode<T>(segment.AsMemory(start, (int)memory.Length - start));
        }
        T message;
        try
        {
            message = MessageModel.Instance.Deserialize<T>(body);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Failure<T>(e);
        }
        MessageValidator.Validate(message);
        return message;
    }

    /// <inheritdoc cref="Decode{T}(Stream)"/>
    public static T Decode<T>(ReadOnlyMemory<byte> body) where T : class
    {
        T message;
        try
        {
            message = MessageModel.Instance.Deserialize<T>(body);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Failure<T>(e);
        }
        MessageValidator.Validate(message);
        return message;
    }

    private static InvalidDataException Failure<T>(Exception e) =>
        new($"body does not decode as {typeof(T).Name}: {e.Message}", e);

    private static void WriteHeader(Span<byte> frame, OpCode opCode, int bodyLength)
    {
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(bodyLength + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)opCode);
    }

    /// <summary>The body decoded as <typeparamref name="T"/>; a body that cannot be decoded is logged as "<paramref name="what"/> dropped: …".</summary>
    public static bool TryDecode<T>(Stream body, string what, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? message) where T : class
    {
        try
        {
            message = Decode<T>(body);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error(what + " dropped: " + e.Message);
            message = null;
            return false;
        }
    }
}
