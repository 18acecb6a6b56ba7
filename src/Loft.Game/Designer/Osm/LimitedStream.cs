namespace Loft.Game.Designer.Osm;

/// <summary>
/// A read-only view of another stream that counts the bytes it hands out and throws
/// <see cref="LimitExceededException"/> once they pass a limit, whatever the inner stream (a
/// decompressor, a file whose size the file system misstates) would go on giving.
/// </summary>
public sealed class LimitedStream : Stream
{
    readonly Stream inner;
    readonly long limit;
    readonly string what;

    /// <param name="inner">The stream read; disposed with this one.</param>
    /// <param name="limit">Most bytes read through.</param>
    /// <param name="what">What the bytes are, for the exception's message ("the file", "the unpacked file").</param>
    public LimitedStream(Stream inner, long limit, string what)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
        this.limit = limit;
        this.what = what;
    }

    /// <summary>The bytes read through so far.</summary>
    public long Count { get; private set; }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Count; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // One byte past the limit is asked for, so a stream of exactly the limit still reads.
        var room = limit - Count + 1;
        if (buffer.Length > room)
            buffer = buffer[..(int)room];
        var n = inner.Read(buffer);
        Count += n;
        if (Count > limit)
            throw new LimitExceededException(what + " is larger than " + Loft.Engine.Storage.UserFiles.Size(limit) + ".");
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>Thrown by <see cref="LimitedStream"/> past its limit; the message says which limit.</summary>
public sealed class LimitExceededException(string message) : Exception(message);
