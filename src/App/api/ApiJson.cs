using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Zumvo.Engine;

/// <summary>
/// Reads answer records: member names exact (case included), unknown members ignored, absent members keep their
/// defaults, missing arrays read as empty, numbers may arrive as JSON text and texts as JSON numbers. JSON is
/// culture-free; dates are read with the invariant culture. <see cref="Loggable"/> is what of an answer may be logged.
/// </summary>
public static partial class ApiJson
{
    /// <summary>At most this many characters of an answer reach the log.</summary>
    public const int LoggedChars = 1024;

    // Longer answers are not parsed to be logged: the secret names are found in the logged part by text.
    private const int MaxParsedForLog = 64 * 1024;

    private static readonly JsonSerializerOptions LogWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Converters = { new TextOrNumberConverter() },
    };

    /// <summary>The record read from <paramref name="body"/>, or none with one log line naming <paramref name="what"/>
    /// (the body itself is not logged: answers may carry secrets).</summary>
    public static T? Read<T>(string? body, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            Log.Warning($"{what}: empty answer");
            return null;
        }
        try
        {
            var read = JsonSerializer.Deserialize<T>(body, Options);
            if (read is null) Log.Warning($"{what}: unreadable answer (not an object)");
            return read;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"{what}: unreadable answer ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The answer as it may be logged: the value of every member named as a secret (<see cref="Login.IsSecretField"/>:
    /// tokens, salts, grants, upload credentials) replaced by "***", then cut to <see cref="LoggedChars"/> with the
    /// full length noted, line breaks escaped. JSON is redacted member by member; other text (a cut or broken
    /// answer, a form, a page) wherever a secret name is followed by ':' or '='. A numeric "code" is the answer's
    /// status and stays.
    /// </summary>
    public static string Loggable(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        var head = body.Length > 2 * LoggedChars ? body[..(2 * LoggedChars)] : body;
        var json = body.Length <= MaxParsedForLog ? RedactJson(body) : null;
        var shown = json ?? RedactText(head);
        var cut = Math.Min(shown.Length, LoggedChars);
        if (cut < shown.Length && char.IsHighSurrogate(shown[cut - 1])) cut--;
        var text = new StringBuilder(cut + 32);
        foreach (var c in shown.AsSpan(0, cut))
        {
            if (c == '\n') text.Append("\\n");
            else if (c == '\r') text.Append("\\r");
            else text.Append(char.IsControl(c) ? ' ' : c);
        }
        if (cut < shown.Length || json is null && head.Length < body.Length)
        {
            text.Append(CultureInfo.InvariantCulture, $"… ({body.Length} chars)");
        }
        return text.ToString();
    }

    /// <summary>Reads a calendar date such as "2021-03-05", "2021-3-05" or "2021-03-05 08:00:00" with the invariant
    /// culture; false for none, empty or anything else.</summary>
    public static bool TryReadDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out date);
    }

    private static bool IsSecret(string name, bool isNumber) =>
        Login.IsSecretField(name) && !(isNumber && name.Equals("code", StringComparison.OrdinalIgnoreCase));

    private static string? RedactJson(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is not { } root) return null;
            Redact(root);
            return root.ToJsonString(LogWriting);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null; // not JSON (or JSON with repeated names): redacted as text
        }
    }

    private static void Redact(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var name in o.Select(m => m.Key).ToArray())
                {
                    var value = o[name];
                    if (IsSecret(name, value?.GetValueKind() == JsonValueKind.Number)) o[name] = "***";
                    else if (value is not null) Redact(value);
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    if (item is not null) Redact(item);
                }
                break;
        }
    }

    private static string RedactText(string text) => SecretInText().Replace(text, m =>
    {
        var name = m.Groups["name"].Value;
        var value = m.Groups["value"];
        if (!IsSecret(name, NumberText().IsMatch(value.Value))) return m.Value;
        var quoted = value.Value.StartsWith('"');
        return m.Value[..(value.Index - m.Index)] + (quoted ? "\"***\"" : "***");
    });

    // "name": value (a string, possibly cut, or a bare word; an object or a list is scanned on), or name=value as
    // in a form or a query.
    [GeneratedRegex("""
        "(?<name>(?:[^"\\]|\\.){1,64})"\s*:\s*(?<value>"(?:[^"\\]|\\.)*"?|[^,:{}\[\]"\s]*)|(?<![\w.-])(?<name>[A-Za-z_][\w.-]{0,63})\s*[=:]\s*(?<value>[^&\s,;]*)
        """)]
    private static partial Regex SecretInText();

    [GeneratedRegex(@"^-?\d+(?:\.\d+)?$")]
    private static partial Regex NumberText();
}
