/*
 * Checks that a failing purge of expired data ends as a logged warning and not as an exception for
 * the caller. A proxy stands in for the store, a LogLines collects the output, and a ServerContext
 * built on both is asked to purge at a time when one is due.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Hosting;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Tests;

public sealed class PurgeTests
{
    // A store whose purge fails, as a lost connection would make it; nothing else is called.
    public class FailingPurge : DispatchProxy
    {
        public int Purges;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method?.Name != nameof(IStore.PurgeExpiredAsync)) throw new NotSupportedException(method?.Name);
            Purges++;
            // Fails through the returned task, as an asynchronous store call would, not by
            // throwing at once.
            return Task.FromException(new InvalidOperationException("connection lost"));
        }
    }

    [Fact]
    public async Task A_failed_purge_is_logged_and_leaves_the_request_alone()
    {
        var store = DispatchProxy.Create<IStore, FailingPurge>();
        using var lines = new LogLines();
        var log = lines.CreateLogger("test");
        var server = new ServerContext(new ServerOptions { DataDir = Path.Combine(Path.GetTempPath(), "zumvo-purge-test"), Salt = "0123456789abcdef0123456789a" }, store, log);

        // Ten minutes after the start a purge is due.
        await server.PurgeNowAndThenAsync(server.NowMs + 11 * 60 * 1000, CancellationToken.None);

        // Getting here already shows that the exception did not escape.
        Assert.Equal(1, ((FailingPurge)(object)store).Purges);
        var line = Assert.Single(lines.All, l => l.Level == LogLevel.Warning);
        Assert.Contains("connection lost", line.Text);
    }
}
