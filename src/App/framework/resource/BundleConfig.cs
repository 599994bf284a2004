using System.Text;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The meaning of a bundle folder's "config.txt" once it is parsed (<see cref="FileUtil.TxtToDic"/>): the
/// "version" line, then one line per bundle, "name:fingerprint" or "name:fingerprint:size", in load and search
/// order. Lists that come from outside (the CDN, a folder on disk) pass <see cref="Checked"/> before anything is
/// fetched, opened or written: a bundle name must be a plain file name and a fingerprint 32 hexadecimal digits.
/// The size (bytes, <see cref="Sizes"/>) is optional; readers that know only two fields ignore it.
/// </summary>
public static class BundleConfig
{
    /// <summary>The list's file name in every bundle folder.</summary>
    public const string FileName = "config.txt";

    /// <summary>The informational key; it names no bundle.</summary>
    public const string VersionKey = "version";

    /// <summary>Longest bundle name accepted.</summary>
    public const int MaxNameLength = 100;

    /// <summary>Largest bundle accepted: a bundle is read whole into memory.</summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;

    private const int MaxVersionLength = 64;

    private static readonly string[] ReservedDeviceNames =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// True when <paramref name="name"/> can be a bundle's file name in a folder on every desktop system: ASCII
    /// letters, digits, '.', '-' and '_', starting with a letter or digit, not ending with '.', not the list itself,
    /// not a download's temporary name and not a device name. Otherwise <paramref name="problem"/> says why.
    /// </summary>
    public static bool TryValidateName(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(name)) { problem = "the name is empty"; return false; }
        if (name.Length > MaxNameLength) { problem = $"the name is longer than {MaxNameLength} characters"; return false; }
        if (name.Contains('/') || name.Contains('\\')) { problem = "the name contains a path separator"; return false; }
        if (name.Contains("..", StringComparison.Ordinal)) { problem = "the name contains \"..\""; return false; }
        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_'))
            {
                problem = char.IsControl(ch) ? "the name contains a control character" : $"the name contains '{ch}'";
                return false;
            }
        }
        if (!char.IsAsciiLetterOrDigit(name[0])) { problem = "the name does not start with a letter or digit"; return false; }
        if (name.EndsWith('.')) { problem = "the name ends with '.'"; return false; }
        if (name.Equals(FileName, StringComparison.OrdinalIgnoreCase)) { problem = "the name is the bundle list's own"; return false; }
        if (name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)) { problem = "the name ends with \".tmp\""; return false; }
        var stem = name.Split('.')[0];
        if (ReservedDeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase)) { problem = "the name is a reserved device name"; return false; }
        return true;
    }

    /// <summary>True when <paramref name="value"/> is an MD5 fingerprint: 32 hexadecimal digits.</summary>
    public static bool IsFingerprint(string? value)
    {
        if (value is not { Length: 32 }) return false;
        foreach (var ch in value)
        {
            if (!char.IsAsciiHexDigit(ch)) return false;
        }
        return true;
    }

    /// <summary>
    /// The usable part of a parsed list: the version line (when it is short printable text) and every bundle
    /// whose name passes <see cref="TryValidateName"/> and whose fingerprint is 32 hexadecimal digits (kept in
    /// upper case), in their order. Every line left out is logged with <paramref name="source"/>.
    /// </summary>
    public static OrderedDictionary<string, string> Checked(OrderedDictionary<string, string> entries, string source)
    {
        var result = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in entries)
        {
            if (key == VersionKey)
            {
                if (value.Length <= MaxVersionLength && !value.Any(char.IsControl)) result[key] = value;
                else Log.Warning($"{source}: the version line is not short plain text; ignored");
                continue;
            }
            if (!TryValidateName(key, out var problem))
            {
                Log.Error($"{source}: bundle name \"{Printable(key)}\" refused: {problem}");
                continue;
            }
            if (!IsFingerprint(value))
            {
                Log.Error($"{source}: bundle {key}: the fingerprint \"{Printable(value)}\" is not 32 hexadecimal digits; line skipped");
                continue;
            }
            if (!seen.Add(key))
            {
                Log.Error($"{source}: bundle {key} is listed twice (letter case aside); the later line is skipped");
                continue;
            }
            result[key] = value.ToUpperInvariant();
        }
        return result;
    }

    /// <summary>
    /// The listed sizes of the bundles of <paramref name="checkedList"/>, read from the third field of their lines
    /// in <paramref name="text"/> (the first line of a name counts, as in <see cref="FileUtil.TxtToDic"/>). A size
    /// is a whole number of bytes from 0 to <see cref="MaxBundleBytes"/>; any other third field is logged with
    /// <paramref name="source"/> and the bundle has no listed size.
    /// </summary>
    public static Dictionary<string, long> Sizes(string? text, OrderedDictionary<string, string> checkedList, string source)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return sizes;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = text[0] == '\uFEFF' ? text.AsSpan(1) : text.AsSpan();
        foreach (var range in all.Split('\n'))
        {
            var line = all[range];
            if (line.EndsWith("\r")) line = line[..^1];
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var key = line[..colon].ToString();
            if (!seen.Add(key) || key == VersionKey || !checkedList.ContainsKey(key)) continue;
            var rest = line[(colon + 1)..];
            var second = rest.IndexOf(':');
            if (second < 0) continue;
            var field = rest[(second + 1)..];
            var third = field.IndexOf(':');
            if (third >= 0) field = field[..third];
            if (field.IsEmpty) continue;
            if (long.TryParse(field, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) && size <= MaxBundleBytes)
            {
                sizes[key] = size;
            }
            else
            {
                Log.Warning($"{source}: bundle {key}: the size \"{Printable(field.ToString())}\" is not a number of bytes up to {MaxBundleBytes}; no size is listed");
            }
        }
        return sizes;
    }

    /// <summary>The bundle names of a list, in order (every key but "version").</summary>
    public static IEnumerable<string> BundleNames(OrderedDictionary<string, string> config) =>
        config.Keys.Where(static k => k != VersionKey);

    /// <summary>The text of a list: one "key:value" line each, or "key:value:size" for a bundle with a size in <paramref name="sizes"/>, LF-terminated, in order.</summary>
    public static string Format(OrderedDictionary<string, string> config, IReadOnlyDictionary<string, long>? sizes = null)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in config)
        {
            text.Append(key).Append(':').Append(value);
            if (key != VersionKey && sizes is not null && sizes.TryGetValue(key, out var size)) text.Append(':').Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A text cut to 80 characters with control characters shown as '?', safe for a log line.</summary>
    internal static string Printable(string text)
    {
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        return string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
