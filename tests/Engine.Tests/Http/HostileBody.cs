namespace Zumvo.Engine.Tests.Http;

/// <summary>A body of 'x' that ends after <c>length</c> bytes (never, when none), optionally one small piece per
/// pause; it counts what it gave, so a test can tell how much the runner read.</summary>
internal sealed class HostileBody(long? length, int piece = 8192, TimeSpan? pause = null) : Stream
{
    private long given;

    public long Given => Interlocked.Read(ref given);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (pause is { } p) await Task.Delay(p, cancellationToken);
        var left = length is { } l ? l - given : long.MaxValue;
        var n = (int)Math.Min(Math.Min(buffer.Length, piece), left);
        buffer.Span[..n].Fill((byte)'x');
        Interlocked.Add(ref given, n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
