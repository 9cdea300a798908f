namespace Kestrel.Tests.Support;

/// <summary>
/// A disk that takes <c>room</c> bytes of a file and then reports itself full, as the system does: the file is
/// created (empty) and written up to the room, and the write past it fails with "No space left on device".
/// </summary>
internal sealed class FullDisk(Stream inner, long room) : Stream
{
    /// <summary>A new file at <paramref name="path"/> on a disk with <paramref name="room"/> bytes left.</summary>
    public static Stream CreateNew(string path, long room = 0) =>
        new FullDisk(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), room);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        int fits = (int)Math.Clamp(room - inner.Length, 0, count);
        inner.Write(buffer, offset, fits);
        inner.Flush();
        if (fits < count)
            throw new IOException("No space left on device : '" + ((FileStream)inner).Name + "'");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
