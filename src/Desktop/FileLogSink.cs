using System.Globalization;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Appends every log line to a file as "yyyy-MM-dd HH:mm:ss.fff LEVEL message", flushed at once. Never throws:
/// a file that cannot be opened or written leaves the sink silent (see <see cref="IsOpen"/>).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly Func<DateTimeOffset> now;
    private StreamWriter? writer;

    /// <summary>Opens (or creates, with its folder) the file for appending; <paramref name="clock"/> stamps the lines.</summary>
    public FileLogSink(string path, Func<DateTimeOffset>? clock = null)
    {
        Path = path;
        now = clock ?? (() => DateTimeOffset.Now);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e)
        {
            OpenError = e.Message;
        }
    }

    public string Path { get; }

    /// <summary>True when lines reach the file.</summary>
    public bool IsOpen => writer is not null;

    /// <summary>Why the file could not be opened, when it could not.</summary>
    public string? OpenError { get; }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                var stamp = now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                writer.WriteLine($"{stamp} {LevelName(level),-5} {message}");
            }
            catch
            {
                // A full disk or a vanished file must not break the caller.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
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
}
