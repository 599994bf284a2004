using System.Globalization;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Appends every log line to a file as "yyyy-MM-dd HH:mm:ss.fff LEVEL message", flushed at once. Never throws:
/// a file that cannot be opened or written leaves the sink silent (see <see cref="IsOpen"/>). A held sink touches no
/// file until <see cref="Open"/>: it keeps the last <see cref="MaxHeldLines"/> lines meanwhile and writes them first.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Lines a held sink keeps; older ones are dropped and counted.</summary>
    public const int MaxHeldLines = 2000;

    private readonly object gate = new();
    private readonly Func<DateTimeOffset> now;
    private StreamWriter? writer;
    private Queue<string>? held;
    private int droppedHeld;

    /// <summary>Opens (or creates, with its folder) the file for appending, or with <paramref name="hold"/> only at
    /// <see cref="Open"/>; <paramref name="clock"/> stamps the lines.</summary>
    public FileLogSink(string path, Func<DateTimeOffset>? clock = null, bool hold = false)
    {
        Path = path;
        now = clock ?? (() => DateTimeOffset.Now);
        if (hold) held = new Queue<string>();
        else OpenFile();
    }

    public string Path { get; }

    /// <summary>True when lines reach the file.</summary>
    public bool IsOpen => writer is not null;

    /// <summary>True while the sink holds its lines for <see cref="Open"/>.</summary>
    public bool IsHeld
    {
        get { lock (gate) return held is not null; }
    }

    /// <summary>Why the file could not be opened, when it could not.</summary>
    public string? OpenError { get; private set; }

    /// <summary>Opens the file of a held sink and writes the lines held so far; true when lines reach the file.</summary>
    public bool Open()
    {
        lock (gate)
        {
            if (held is not { } lines) return writer is not null;
            held = null;
            if (!OpenFile()) return false;
            if (droppedHeld > 0) WriteLine(Stamped(LogLevel.Info, $"({droppedHeld} earlier lines not kept)"));
            foreach (var line in lines) WriteLine(line);
            return true;
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (held is null && writer is null) return;
            var line = Stamped(level, message);
            if (held is { } lines)
            {
                if (lines.Count == MaxHeldLines)
                {
                    lines.Dequeue();
                    droppedHeld++;
                }
                lines.Enqueue(line);
                return;
            }
            WriteLine(line);
        }
    }

    /// <summary>Closes the file; the lines of a sink still held are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            held = null;
            try { writer?.Dispose(); }
            catch { /* closing is best effort */ }
            writer = null;
        }
    }

    private bool OpenFile()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream) { AutoFlush = true };
            return true;
        }
        catch (Exception e)
        {
            OpenError = e.Message;
            return false;
        }
    }

    private string Stamped(LogLevel level, string message) =>
        $"{now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelName(level),-5} {message}";

    private void WriteLine(string line)
    {
        if (writer is null) return;
        try
        {
            writer.WriteLine(line);
        }
        catch
        {
            // A full disk or a vanished file must not break the caller.
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
