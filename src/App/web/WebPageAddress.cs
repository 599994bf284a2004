using System.Text;

/// <summary>
/// Builds and checks the addresses of the H5 pages: the page address with its game, the full address with the
/// standard parameters and the token, whether an address belongs to the H5 site, and its loggable form.
/// </summary>
public static class WebPageAddress
{
    /// <summary>
    /// The page address: <paramref name="initUrl"/>, or when it is empty <paramref name="h5Base"/> + <paramref name="subUrl"/>,
    /// followed by "gameid=" and <paramref name="gameId"/> as its first ("?") or next ("&amp;") query parameter.
    /// A fragment stays at the end.
    /// </summary>
    public static string Splice(string? h5Base, string? subUrl, string? initUrl, int gameId)
    {
        var url = string.IsNullOrEmpty(initUrl) ? (h5Base ?? "").TrimEnd('/') + Slash(subUrl) : initUrl;
        return AppendQuery(url, "gameid=" + gameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The full address: <paramref name="mainUrl"/> followed by each parameter in order and then "token", names and
    /// values percent-encoded. The token (empty when none) goes only to pages of the H5 site (<see cref="IsH5Page"/>).
    /// </summary>
    public static string Full(string mainUrl, IEnumerable<KeyValuePair<string, string>>? parameters, string? token, string? h5Base)
    {
        var query = new StringBuilder();
        foreach (var (name, value) in parameters ?? [])
        {
            if (query.Length > 0) query.Append('&');
            query.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        if (IsH5Page(mainUrl, h5Base))
        {
            if (query.Length > 0) query.Append('&');
            query.Append("token=").Append(Uri.EscapeDataString(token ?? ""));
        }
        return query.Length == 0 ? mainUrl : AppendQuery(mainUrl, query.ToString());
    }

    /// <summary>
    /// True when <paramref name="url"/> is on the H5 site of <paramref name="h5Base"/>: same scheme, host and port,
    /// and the site is https or on this machine's loopback (the in-process server).
    /// </summary>
    public static bool IsH5Page(string? url, string? h5Base)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || !Uri.TryCreate(h5Base, UriKind.Absolute, out var site)) return false;
        if (page.UserInfo.Length > 0) return false;
        var trustedSite = site.Scheme == Uri.UriSchemeHttps || (site.Scheme == Uri.UriSchemeHttp && site.IsLoopback);
        return trustedSite && page.Scheme == site.Scheme && string.Equals(page.IdnHost, site.IdnHost, StringComparison.OrdinalIgnoreCase) && page.Port == site.Port;
    }

    /// <summary><paramref name="url"/> with the value of every "token" parameter left out, for logs.</summary>
    public static string Loggable(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var q = url.IndexOf('?');
        if (q < 0) return url;
        var hash = url.IndexOf('#', q);
        var query = hash >= 0 ? url[(q + 1)..hash] : url[(q + 1)..];
        var kept = query.Split('&').Where(p => !p.StartsWith("token=", StringComparison.OrdinalIgnoreCase) && !p.Equals("token", StringComparison.OrdinalIgnoreCase));
        var rest = string.Join('&', kept);
        return url[..q] + (rest.Length > 0 ? "?" + rest : "") + (hash >= 0 ? url[hash..] : "");
    }

    private static string AppendQuery(string url, string query)
    {
        var hash = url.IndexOf('#');
        var head = hash >= 0 ? url[..hash] : url;
        var tail = hash >= 0 ? url[hash..] : "";
        var joint = !head.Contains('?') ? "?" : head.EndsWith('?') || head.EndsWith('&') ? "" : "&";
        return head + joint + query + tail;
    }

    private static string Slash(string? subUrl) =>
        string.IsNullOrEmpty(subUrl) ? "" : subUrl.StartsWith('/') ? subUrl : "/" + subUrl;
}
