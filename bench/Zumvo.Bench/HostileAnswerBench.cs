using System.Globalization;
using System.Net;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>
/// Memory of a 300 MB answer without a length through the runner, as a hostile server would send it: with the
/// runner's own cap, and read whole (a cap of 1 GiB) for comparison. Prints the managed bytes allocated while the
/// request ran and how much of the body was read.
/// </summary>
internal static class HostileAnswerBench
{
    private const long AnswerBytes = 300L * 1024 * 1024;

    public static void Run()
    {
        Measure("runner's cap", 0);
        Measure("read whole", HttpRunnerOptions.MaxInMemoryBytes);
    }

    private static void Measure(string what, long maxBytes)
    {
        var body = new FillerStream(AnswerBytes);
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue, new HttpRunnerOptions { Handler = new StreamHandler(body), Timeout = TimeSpan.FromMinutes(5) });
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        HttpResponse? got = null;
        var handle = runner.Get("http://api.test/api/index", r => got = r, maxBytes);
        handle.Completion.Wait();
        queue.Drain();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"300 MB answer, {what}: {(got?.Ok == true ? "delivered" : "refused")}, read {body.Given / 1024.0:0} KiB, allocated {allocated / (1024.0 * 1024):0.0} MiB"));
    }

    private sealed class StreamHandler(Stream body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) });
    }

    /// <summary>So many bytes of 'x', given in pieces, with no length known up front.</summary>
    private sealed class FillerStream(long length) : Stream
    {
        public long Given { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = (int)Math.Min(Math.Min(count, 64 * 1024), length - Given);
            buffer.AsSpan(offset, n).Fill((byte)'x');
            Given += n;
            return n;
        }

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
}
