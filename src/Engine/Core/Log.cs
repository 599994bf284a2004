namespace Zumvo.Engine;

/// <summary>
/// Process-wide debug log. Sinks are added by the host; failures of a sink never reach the caller.
/// Lines logged on a thread that has an open <see cref="Capture"/> are also collected there (tests).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    [ThreadStatic] private static List<LogCapture>? captures;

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
        if (captures is { Count: > 0 } open)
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

    /// <summary>Collects the lines logged on the calling thread until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(static c => captures?.Remove(c));
        (captures ??= []).Add(c);
        return c;
    }
}
