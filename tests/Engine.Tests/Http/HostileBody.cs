namespace Zumvo.Engine.Tests.Http;

/// <summary>A body of 'x' that ends after <c>length</c> bytes (never, when none), optionally one small piece per
/// pause; it counts what it gave, so a test can tell how much the runner read.</summary>
internal sealed class HostileBody(long? length, int piece = 8192, TimeSpan? pause = null) : ReadOnlyBody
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
}
