using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>Collects every log line of the test's flow, debug lines and those of the tasks it starts included, until disposed.</summary>
internal sealed class LogCollector : IDisposable
{
    private readonly LogCapture capture = Log.Capture();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => capture.Lines;

    public bool Contains(string text) => capture.Contains(text);

    public void Dispose() => capture.Dispose();
}
