using System.Text.Json;

namespace Zumvo.Desktop.WebView;

/// <summary>
/// The lines the game and its web view helper exchange, one JSON object a line. To the helper: {"op": "scheme",
/// "name"}, {"op": "load", "url"}, {"op": "stop"}, {"op": "show", "fade"}, {"op": "hide"}, {"op": "frame", "x", "y",
/// "w", "h"} (screen pixels), {"op": "post", "text"}, {"op": "snapshot", "path"} (a PNG of the page shown), {"op": "quit"}. From it: {"ev": "ready"}, {"ev": "started", "url"},
/// {"ev": "progress", "value"}, {"ev": "finished", "status", "url"}, {"ev": "error", "code", "message"},
/// {"ev": "message", "raw", "page"}, {"ev": "terminated"}, {"ev": "close"}, {"ev": "snapshot", "path", "ok"}.
/// </summary>
internal static class WebViewProtocol
{
    /// <summary>Lines longer than this are dropped (a page's message has no business being larger).</summary>
    public const int MaxLine = 256 * 1024;

    public static string Line(string key, string name, params (string Name, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(key, name);
            foreach (var (field, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(field); break;
                    case string s: w.WriteString(field, s); break;
                    case bool b: w.WriteBoolean(field, b); break;
                    case int i: w.WriteNumber(field, i); break;
                    case double d: w.WriteNumber(field, double.IsFinite(d) ? d : 0); break;
                    default: w.WriteString(field, value.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The object of a line, or none when it is not a JSON object.</summary>
    public static JsonElement? Read(string? line)
    {
        if (string.IsNullOrWhiteSpace(line) || line.Length > MaxLine) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Str(this JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public static double Num(this JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : 0;

    public static bool Flag(this JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
