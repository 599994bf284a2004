namespace Zumvo.Tests.Resource;

/// <summary>
/// A body served as a hostile CDN would: <paramref name="length"/> bytes (endless when none) as fast as asked for,
/// or, with <paramref name="every"/>, one byte each time the manual clock has moved that far (never, for an
/// infinite wait). Counts what it served and how often it began to wait.
/// </summary>
internal sealed class HostileBody(ManualTimeProvider clock, long? length = null, TimeSpan? every = null) : Stream
{
    private long served;
    private int waits;

    public long Served => Interlocked.Read(ref served);

    public int Waits => Volatile.Read(ref waits);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var left = (length ?? long.MaxValue) - Served;
        if (left <= 0 || buffer.Length == 0) return 0;
        if (every is { } wait)
        {
            var delay = Task.Delay(wait, clock, cancellationToken);
            Interlocked.Increment(ref waits);
            await delay.ConfigureAwait(false);
            buffer.Span[0] = (byte)'x';
            Interlocked.Increment(ref served);
            return 1;
        }
        var n = (int)Math.Min(buffer.Length, left);
        buffer.Span[..n].Fill((byte)'x');
        Interlocked.Add(ref served, n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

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
