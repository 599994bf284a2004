using System.Globalization;
using System.Text;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Appends every log line to a file as "yyyy-MM-dd HH:mm:ss.fff LEVEL message", flushed at once. Never throws:
/// a file that cannot be opened or written leaves the sink silent (see <see cref="IsOpen"/>). A held sink touches no
/// file until <see cref="Open"/>: it keeps the last <see cref="MaxHeldLines"/> lines meanwhile and writes them first.
/// A line is cut to <see cref="MaxLineChars"/>. The file is rotated before it would pass <see cref="MaxBytes"/>:
/// "zumvo.log" becomes "zumvo.log.1", the older ones move up one, and those past <see cref="Keep"/> are deleted.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Lines a held sink keeps; older ones are dropped and counted.</summary>
    public const int MaxHeldLines = 2000;

    /// <summary>Size a log file may reach before it is rotated: 10 MiB.</summary>
    public const long DefaultMaxBytes = 10 * 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public const int DefaultKeep = 3;

    /// <summary>Longest message written whole; a longer one is cut, with how much was left out.</summary>
    public const int MaxLineChars = 16 * 1024;

    private static readonly int NewLineBytes = Encoding.UTF8.GetByteCount(Environment.NewLine);

    private readonly object gate = new();
    private readonly Func<DateTimeOffset> now;
    private StreamWriter? writer;
    private long written;
    private Queue<string>? held;
    private int droppedHeld;

    /// <summary>Opens (or creates, with its folder) the file for appending, or with <paramref name="hold"/> only at
    /// <see cref="Open"/>; <paramref name="clock"/> stamps the lines. A file already at <paramref name="maxBytes"/>
    /// is rotated when opened.</summary>
    public FileLogSink(string path, Func<DateTimeOffset>? clock = null, bool hold = false, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        Path = path;
        now = clock ?? (() => DateTimeOffset.Now);
        MaxBytes = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
        Keep = Math.Max(0, keep);
        if (hold) held = new Queue<string>();
        else OpenFile();
    }

    public string Path { get; }

    /// <summary>Size in bytes past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept ("&lt;path&gt;.1" the newest).</summary>
    public int Keep { get; }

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

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    /// <summary>The message cut to <see cref="MaxLineChars"/>, saying how many characters were left out.</summary>
    internal static string Bounded(string message)
    {
        if (message.Length <= MaxLineChars) return message;
        var cut = char.IsHighSurrogate(message[MaxLineChars - 1]) ? MaxLineChars - 1 : MaxLineChars;
        return string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, cut)}… ({message.Length - cut} more chars)");
    }

    private bool OpenFile()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenStream();
            if (written >= MaxBytes) Rotate();
            return writer is not null;
        }
        catch (Exception e)
        {
            OpenError = e.Message;
            writer = null;
            return false;
        }
    }

    private void OpenStream()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        written = stream.Length;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    private string Stamped(LogLevel level, string message) =>
        $"{now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelName(level),-5} {Bounded(message)}";

    private void WriteLine(string line)
    {
        if (writer is null) return;
        try
        {
            var bytes = Encoding.UTF8.GetByteCount(line) + NewLineBytes;
            if (written > 0 && written + bytes > MaxBytes) Rotate();
            writer?.WriteLine(line);
            written += bytes;
        }
        catch
        {
            // A full disk or a vanished file must not break the caller.
        }
    }

    /// <summary>Moves the file to "&lt;path&gt;.1" (and the older ones up) and starts an empty one. When a move fails
    /// (another program holds a file) the current file is kept, and the next try waits for another
    /// <see cref="MaxBytes"/>.</summary>
    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        try
        {
            if (Keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete($"{Path}.{Keep}");
                for (var i = Keep - 1; i >= 1; i--)
                {
                    if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
                }
                File.Move(Path, $"{Path}.1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OpenStream();
            written = 0;
            return;
        }
        OpenStream();
    }
}
