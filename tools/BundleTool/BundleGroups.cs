namespace Zumvo.BundleTool;

/// <summary>
/// Which bundle an asset goes into, by its resource key: everything below "Assets/Games/&lt;Game&gt;/" into the
/// bundle named after the game in lower case ("Assets/Games/Rope/…" → "rope"), everything else ("Assets/Resources/…",
/// the shared panels and art) into "common". The list puts "common" first, then the games in name order.
/// </summary>
internal static class BundleGroups
{
    public const string Common = "common";

    private const string GamesPrefix = "Assets/Games/";

    /// <summary>The bundle name for <paramref name="key"/>.</summary>
    public static string Of(string key)
    {
        if (!key.StartsWith(GamesPrefix, StringComparison.Ordinal)) return Common;
        var rest = key[GamesPrefix.Length..];
        var slash = rest.IndexOf('/');
        return slash > 0 ? rest[..slash].ToLowerInvariant() : Common;
    }

    /// <summary>Orders bundle names as the list does: "common" first, then ordinal order.</summary>
    public static IEnumerable<string> InListOrder(IEnumerable<string> names) =>
        names.OrderBy(n => n == Common ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal);

    /// <summary>True when a bundle name is a plain portable file name (the resource manager refuses others).</summary>
    public static bool IsUsableName(string name) =>
        name.Length is > 0 and <= 100 && char.IsAsciiLetterOrDigit(name[0])
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
        && !name.Equals("config", StringComparison.OrdinalIgnoreCase);
}
