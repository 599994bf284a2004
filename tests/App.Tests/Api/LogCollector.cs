using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>Collects every log line from every thread, debug lines included, until disposed.</summary>
internal sealed class LogCollector : ILogSink, IDisposable
{
    private readonly LogLevel level = Log.MinimumLevel;
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public LogCollector()
    {
        Log.MinimumLevel = LogLevel.Debug;
        Log.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        Log.MinimumLevel = level;
    }
}
