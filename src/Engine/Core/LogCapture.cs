namespace Zumvo.Engine;

/// <summary>Lines collected by <see cref="Log.Capture"/> in one flow; safe to fill from several threads.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogCapture> onDispose;
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private bool closed;

    internal LogCapture(Action<LogCapture> onDispose) => this.onDispose = onDispose;

    /// <summary>A copy of the collected lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>True when some collected line contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogLevel level, string message)
    {
        lock (lines)
        {
            if (!closed) lines.Add((level, message));
        }
    }

    /// <summary>Stops collecting (tasks started meanwhile stop too); the lines stay readable.</summary>
    public void Dispose()
    {
        lock (lines) closed = true;
        onDispose(this);
    }
}
