namespace Zumvo.Engine;

/// <summary>Receives every log line that passes the level filter.</summary>
public interface ILogSink
{
    /// <summary>Writes one line. Called on the thread that logged it.</summary>
    void Write(LogLevel level, string message);
}
