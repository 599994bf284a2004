using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>Prints log lines from <see cref="MinimumLevel"/> up: info to standard output, warnings and errors to standard error.
/// A line is cut as in the log file (<see cref="FileLogSink.MaxLineChars"/>).</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info) : ILogSink
{
    public LogLevel MinimumLevel { get; } = minimumLevel;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = $"{FileLogSink.LevelName(level).ToLowerInvariant()}: {FileLogSink.Bounded(message)}";
        if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
