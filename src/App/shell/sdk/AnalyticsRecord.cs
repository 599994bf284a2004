namespace Plinth;

/// <summary>One usage event in the journal: its id (unique per event), kind ("event", "pageBegin", "pageEnd"), name, text attributes and wall time in ms since 1970.</summary>
public sealed record AnalyticsRecord(string id, string kind, string name, Dictionary<string, string>? attributes, long time);
