/*
 * Gathers what a server logs in memory: Into hooks this provider into the options, its loggers
 * write to the one shared queue, and a test reads the entries back through All.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zumvo.Server.Tests;

/// <summary>Keeps every line the server logs, for tests that check what a failure writes.</summary>
public sealed class LogLines : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Text, Exception? Exception);

    /// <summary>
    /// Concurrent because server threads may log at the same moment.
    /// </summary>
    private readonly ConcurrentQueue<Line> lines = new();

    /// <summary>
    /// Copies the queue at each read, so a list already taken does not grow when more is logged.
    /// </summary>
    public IReadOnlyList<Line> All => [.. lines];

    /// <summary>Sends the server's log here, at every level.</summary>
    public ServerOptions Into(ServerOptions options) => options with
    {
        ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(this),
    };

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(new Line(logLevel, formatter(state, exception), exception));
    }
}
