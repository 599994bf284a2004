using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zumvo.Engine;

/// <summary>
/// Reads answer records: member names exact (case included), unknown members ignored, absent members keep their
/// defaults, missing arrays read as empty, numbers may arrive as JSON text and texts as JSON numbers. JSON is
/// culture-free; dates are read with the invariant culture.
/// </summary>
public static class ApiJson
{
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

    /// <summary>Reads a calendar date such as "2021-03-05", "2021-3-05" or "2021-03-05 08:00:00" with the invariant
    /// culture; false for none, empty or anything else.</summary>
    public static bool TryReadDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out date);
    }
}
