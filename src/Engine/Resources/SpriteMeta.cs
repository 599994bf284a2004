/*
 * Turns the bytes of a sprite's sidecar into four border widths. ReadBorder checks the encoding,
 * then the JSON syntax, then the shape of the data, and hands each problem to Report for logging.
 * Malformed content gives zeros rather than an exception, so the result alone does not tell a
 * rejected file from one that sets no border.
 */
using System.Numerics;
using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>
/// The sidecar "&lt;image key&gt;.meta.json" of a sprite: <c>{ "border": [left, bottom, right, top] }</c> in pixels of
/// the image at its own size. A malformed sidecar is logged and ignored (the sprite loads without borders).
/// </summary>
internal static class SpriteMeta
{
    public const string Suffix = ".meta.json";

    public static Vector4 ReadBorder(string metaKey, byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            Report(metaKey, "$", "the file is not valid UTF-8");
            return default;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, TemplateJson.DocumentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Report(metaKey, "$", "expected an object");
                return default;
            }
            var border = default(Vector4);
            // A repeated "border" overwrites the earlier one, and an empty object leaves the
            // zeros.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "border")
                {
                    Report(metaKey, "$." + p.Name, "unknown key (expected \"border\")");
                    continue;
                }
                // The kind is tested first because GetDouble throws on anything but a number. 0
                // passes; 1e6 and an overflowing 1e999 do not.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 4
                    || p.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !(e.GetDouble() is >= 0 and < 1e6)))
                {
                    Report(metaKey, "$.border", "expected [left, bottom, right, top] of non-negative numbers");
                    return default;
                }
                // [1, 2, 3, 4] becomes X = 1 (left), Y = 2 (bottom), Z = 3 (right), W = 4 (top).
                var v = p.Value.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
                border = new Vector4(v[0], v[1], v[2], v[3]);
            }
            return border;
        }
        catch (JsonException e)
        {
            Report(metaKey, "$", $"invalid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})");
            return default;
        }
        catch (InvalidOperationException)
        {
            // Names are decoded only when read, so a bad escape passes Parse and throws at p.Name.
            Report(metaKey, "$", "invalid text (an unpaired UTF-16 surrogate escape)");
            return default;
        }
    }

    private static void Report(string key, string path, string problem) =>
        Log.Error($"sprite meta '{key}': {path}: {problem}; the sprite has no nine-slice borders");
}
