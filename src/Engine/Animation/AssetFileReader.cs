using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// The checks shared by the animation files (skeletons, animators): problems counted and logged with the file's
/// kind, key and JSON path (at most 20 lines), the document opened from UTF-8 bytes, the rejection reported, and
/// the values both kinds read (names, numbers, key curves).
/// </summary>
internal sealed class AssetFileReader(string kind, string key)
{
    private const int MaxLines = 20;
    private const float Limit = 1e6f;

    /// <summary>Problems found so far.</summary>
    public int Errors { get; private set; }

    /// <summary>Runs <paramref name="read"/> and returns its result when no problem was found; otherwise logs the rejection and returns none.</summary>
    public T? Finish<T>(Func<T?> read) where T : class
    {
        T? data;
        try
        {
            data = read();
        }
        catch (InvalidOperationException)
        {
            Error("$", "invalid text (an unpaired UTF-16 surrogate escape)");
            data = null;
        }
        catch (ArgumentException e)
        {
            // The checks should leave nothing for the data types to refuse; still, outside input never throws.
            Error("$", $"unusable data: {e.Message}");
            data = null;
        }
        if (Errors == 0 && data is not null) return data;
        if (Errors > MaxLines) Log.Error($"{kind} '{key}': {Errors - MaxLines} more errors not shown");
        Log.Error($"{kind} '{key}' rejected with {Errors} error(s); nothing is loaded from it");
        return null;
    }

    /// <summary>Counts a problem at <paramref name="path"/> and logs it while under the line limit.</summary>
    public void Error(string path, string problem)
    {
        Errors++;
        if (Errors <= MaxLines) Log.Error($"{kind} '{key}': {path}: {problem}");
    }

    /// <summary>The JSON document of UTF-8 <paramref name="bytes"/> (a byte-order mark allowed), or none with the problem counted.</summary>
    public JsonDocument? Open(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text.Span))
        {
            Error("$", "the file is not valid UTF-8");
            return null;
        }
        try
        {
            return JsonDocument.Parse(text, TemplateJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            Error("$", $"invalid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})");
            return null;
        }
    }

    /// <summary>A key curve: "linear", "stepped" or an ease name; linear with the problem counted otherwise.</summary>
    public KeyCurve Curve(JsonElement value, string path)
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.Equals(name, "linear", StringComparison.OrdinalIgnoreCase)) return KeyCurve.Linear;
        if (string.Equals(name, "stepped", StringComparison.OrdinalIgnoreCase)) return KeyCurve.Stepped;
        if (name is { Length: > 0 } && !char.IsAsciiDigit(name[0]) && !name.Contains(',') && Enum.TryParse<Ease>(name, ignoreCase: true, out var ease) && Enum.IsDefined(ease))
            return KeyCurve.Eased(ease);
        Error(path, $"unknown curve {TemplateJson.Describe(value)} (expected \"linear\", \"stepped\" or an ease such as \"InOutSine\")");
        return KeyCurve.Linear;
    }

    /// <summary>A non-empty string, or none with the problem counted.</summary>
    public string? Name(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s) return s;
        Error(path, $"expected a non-empty name, got {TemplateJson.Describe(value)}");
        return null;
    }

    /// <summary>A number within ±1e6 into <paramref name="result"/>; false with the problem counted otherwise.</summary>
    public bool Number(JsonElement value, string path, ref float result)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && Math.Abs(d) <= Limit)
        {
            result = (float)d;
            return true;
        }
        Error(path, $"expected a number from -{Limit:0} to {Limit:0}, got {TemplateJson.Describe(value)}");
        return false;
    }
}
