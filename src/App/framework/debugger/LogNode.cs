using Zumvo.Engine;

namespace Plinth;

/// <summary>One log line held by the console: local time of arrival, level, text and stack trace (empty where none is known).</summary>
public sealed record LogNode(DateTime LogTime, LogLevel LogType, string LogMsg, string StackTrace);
