/// <summary>
/// A message a page sent by opening an address of a registered scheme ("zumvowebview://copy?content=hi"):
/// its scheme, path, decoded query arguments, the raw text, and the address of the page that sent it.
/// </summary>
public sealed record WebViewMessage(string Scheme, string Path, IReadOnlyDictionary<string, string> Args, string Raw, string PageUrl)
{
    /// <summary>Reads <paramref name="raw"/> as "scheme://path?name=value&amp;…" (or "scheme:path?…"); none when it has no scheme.</summary>
    public static WebViewMessage? Parse(string raw, string pageUrl)
    {
        if (string.IsNullOrEmpty(raw)) return null;
        var colon = raw.IndexOf(':');
        if (colon <= 0 || raw.AsSpan(0, colon).ContainsAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.")) return null;
        var scheme = raw[..colon].ToLowerInvariant();
        var rest = raw[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?');
        var path = (q >= 0 ? rest[..q] : rest).Trim('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var name = Decode(eq >= 0 ? pair[..eq] : pair);
                if (name.Length == 0 || args.ContainsKey(name)) continue;
                args[name] = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
            }
        }
        return new WebViewMessage(scheme, Uri.UnescapeDataString(path), args, raw, pageUrl);
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
