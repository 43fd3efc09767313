namespace ElectricianSim.Tests.Platform;

/// <summary>
/// A disk with room for a number of bytes, put between a writer and its file: what fits reaches
/// the file, the write that does not fit fails as a full disk fails, and so does every write after.
/// </summary>
public sealed class FullDisk(Stream file, long room) : Stream
{
    public const string Message = "No space left on device";

    private long _written;

    /// <summary>A wrapper for the writers that take one: each file gets the same room.</summary>
    public static Func<Stream, Stream> WithRoom(long room) => file => new FullDisk(file, room);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_written + buffer.Length > room) throw new IOException(Message);
        file.Write(buffer);
        _written += buffer.Length;
    }

    public override void Flush() => file.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) file.Dispose();
        base.Dispose(disposing);
    }
}
