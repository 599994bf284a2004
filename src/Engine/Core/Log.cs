namespace Zumvo.Engine;

/// <summary>
/// Process-wide debug log. Sinks are added by the host; failures of a sink never reach the caller.
/// Lines logged in the flow that opened a <see cref="Capture"/> (its thread and the tasks it starts) are also
/// collected there (tests).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    private static readonly AsyncLocal<LogCapture[]?> captures = new();

    /// <summary>Lowest level that reaches the sinks (captures see everything).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink; it receives lines from every thread.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (captures.Value is { Length: > 0 } open)
        {
            foreach (var c in open) c.Add(level, message);
        }
        if (level < MinimumLevel) return;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>Collects the lines logged in the calling flow (and the tasks it starts) until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(static c => captures.Value = captures.Value?.Where(o => o != c).ToArray());
        captures.Value = [.. captures.Value ?? [], c];
        return c;
    }
}
