using System.Text.Json;

namespace Zumvo.Engine;

/// <summary>JSON reading settings and JSON-path formatting shared by template and sidecar files.</summary>
internal static class TemplateJson
{
    /// <summary>Hand-written files may carry comments and trailing commas.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>The path of a member of the object at <paramref name="path"/>: "$.a" or "$['odd key']".</summary>
    public static string Member(string path, string name)
    {
        var simple = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_')
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return simple ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'")}']";
    }

    /// <summary>The path of an item of the array at <paramref name="path"/>: "$.a[2]".</summary>
    public static string Item(string path, int index) => $"{path}[{index}]";

    /// <summary>A short description of a JSON value for error messages.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Quote(e.GetString() ?? ""),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        _ => "an object",
    };

    private static string Quote(string s) => s.Length > 60 ? $"\"{s[..57]}...\"" : $"\"{s}\"";
}
