namespace Zumvo.Engine;

/// <summary>
/// Rules for resource keys: a key is a relative asset path with '/' separators that begins with "Assets/",
/// such as "Assets/Resources/UI/UI ShortTip.prefab". Keys are case-sensitive on every platform.
/// </summary>
public static class AssetKey
{
    /// <summary>The prefix every key starts with.</summary>
    public const string Prefix = "Assets/";

    /// <summary>True when <paramref name="key"/> is a well-formed key; otherwise <paramref name="problem"/> says why.</summary>
    public static bool TryValidate(string? key, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(key)) { problem = "the key is empty"; return false; }
        if (key.Contains('\\')) { problem = "the key contains a backslash; use '/'"; return false; }
        if (!key.StartsWith(Prefix, StringComparison.Ordinal)) { problem = $"the key does not start with \"{Prefix}\""; return false; }
        foreach (var ch in key)
        {
            if (char.IsControl(ch)) { problem = "the key contains a control character"; return false; }
            if (ch == ':') { problem = "the key contains ':'"; return false; }
        }
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0) { problem = "the key has an empty path segment"; return false; }
            if (segment is "." or "..") { problem = $"the key has a \"{segment}\" segment"; return false; }
        }
        return true;
    }

    /// <summary>True when <paramref name="key"/> is a well-formed key.</summary>
    public static bool IsValid(string? key) => TryValidate(key, out _);

    /// <summary>The file name of a key: the text after its last '/'.</summary>
    public static string FileName(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>The file name of a key without its last extension ("UI ShortTip" for ".../UI ShortTip.prefab").</summary>
    public static string Stem(string key)
    {
        var name = FileName(key);
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>The last extension of a key in lower case, with its dot (".svg"), or "".</summary>
    public static string Extension(string key)
    {
        var name = FileName(key);
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[dot..].ToLowerInvariant() : "";
    }
}
