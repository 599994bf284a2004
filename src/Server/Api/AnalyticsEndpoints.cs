using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Api;

/// <summary>
/// Usage events sent in batches by the app: <c>batch</c> (the client's id of the batch, so a batch sent again is
/// stored once) and <c>events</c>, a JSON array of <c>{"kind","name","attributes","time"}</c>. A batch is taken
/// whole or refused whole; names, attributes and sizes are capped.
/// </summary>
internal static partial class AnalyticsEndpoints
{
    public const string Path = "/api/analytics/batch";

    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 100;

    /// <summary>Most attributes of one event.</summary>
    public const int MaxAttributes = 10;

    /// <summary>Longest attribute value, in characters.</summary>
    public const int MaxValueLength = 128;

    /// <summary>Longest <c>events</c> field, in characters (the form's own limit is larger).</summary>
    public const int MaxEventsLength = 24 * 1024;

    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "event", "pageBegin", "pageEnd" };

    public static void Map(IEndpointRouteBuilder app, ServerContext server) =>
        app.MapSigned(server, Path, needsToken: false, r => BatchAsync(server, r));

    private static async Task<ApiAnswer> BatchAsync(ServerContext server, ApiRequest request)
    {
        var read = new FieldReader(request.Form);
        var batch = read.Text("batch", 64);
        var json = read.Text("events", MaxEventsLength);
        if (read.Refusal is { } refusal) return refusal;
        if (!BatchId().IsMatch(batch)) return ApiAnswer.Invalid("字段 batch 不是有效的编号");
        if (Parse(json) is not { } events) return ApiAnswer.Invalid("字段 events 不是有效的事件列表");
        var device = request.Form.Get("_identify") is { Length: > 0 and <= 64 } id ? id : "";
        var stored = await server.Store.AddAnalyticsBatchAsync(batch, device, events, request.NowMs, request.Aborted);
        return ApiAnswer.Ok(new { count = events.Count, duplicate = !stored });
    }

    /// <summary>The events of the field, or none when it is not a valid list (not JSON, empty, too many, a field out of its rules).</summary>
    internal static IReadOnlyList<AnalyticsEvent>? Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return null;
            var count = root.GetArrayLength();
            if (count is 0 or > MaxEvents) return null;
            var events = new List<AnalyticsEvent>(count);
            foreach (var item in root.EnumerateArray())
            {
                if (ParseEvent(item) is not { } e) return null;
                events.Add(e);
            }
            return events;
        }
    }

    private static AnalyticsEvent? ParseEvent(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        if (!item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || !Kinds.Contains(kind.GetString()!)) return null;
        if (!item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || !Name().IsMatch(name.GetString()!)) return null;
        if (!item.TryGetProperty("time", out var time) || !time.TryGetInt64(out var ms) || ms < 0) return null;
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (item.TryGetProperty("attributes", out var map))
        {
            if (map.ValueKind != JsonValueKind.Object) return null;
            foreach (var pair in map.EnumerateObject())
            {
                if (attributes.Count == MaxAttributes || !Name().IsMatch(pair.Name) || pair.Value.ValueKind != JsonValueKind.String) return null;
                var value = pair.Value.GetString()!;
                if (value.Length > MaxValueLength || !attributes.TryAdd(pair.Name, value)) return null;
            }
        }
        return new AnalyticsEvent(kind.GetString()!, name.GetString()!, JsonSerializer.Serialize(attributes), ms);
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex Name();

    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex BatchId();
}
