namespace Zumvo.Engine;

/// <summary>Lines collected by <see cref="Log.Capture"/> on one thread.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogCapture> onDispose;
    private readonly List<(LogLevel Level, string Message)> lines = [];

    internal LogCapture(Action<LogCapture> onDispose) => this.onDispose = onDispose;

    /// <summary>The collected lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    /// <summary>True when some collected line contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogLevel level, string message) => lines.Add((level, message));

    public void Dispose() => onDispose(this);
}
