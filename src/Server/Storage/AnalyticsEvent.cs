namespace Zumvo.Server.Storage;

/// <summary>One usage event as stored: its kind ("event", "pageBegin", "pageEnd"), name, attributes as a JSON object and the client's time of it.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, string AttributesJson, long EventMs);
