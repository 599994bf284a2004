using System.Text.Json;
using Zumvo.Engine;

/// <summary>Reads answer records: member names exact, unknown members ignored, absent members default.</summary>
public static class ApiJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record read from <paramref name="body"/>, or none (with a log line naming <paramref name="what"/>).</summary>
    public static T? Read<T>(string? body, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            Log.Warning($"{what}: empty answer");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(body, Options);
        }
        catch (JsonException e)
        {
            Log.Warning($"{what}: unreadable answer ({e.Message})");
            return null;
        }
    }
}
