using Microsoft.Extensions.Logging;

namespace Zumvo.Server.Api;

/// <summary>
/// The lists "/api/index" answers, fixed at start from the settings: only entries whose every address is https
/// on an allowed host; the others are dropped with a log line.
/// </summary>
internal sealed class IndexAnswers
{
    private readonly NavSetting[] nav;

    public IndexAnswers(IndexSettings settings, ILogger log)
    {
        var hosts = new HashSet<string>(settings.AllowedHosts, StringComparer.OrdinalIgnoreCase);
        HasNav = settings.Nav.Count > 0;
        nav = settings.Nav.Where(n =>
        {
            var ok = !string.IsNullOrWhiteSpace(n.Name) && IsAllowed(n.Icon, hosts) && IsAllowed(n.Url, hosts);
            if (!ok) log.LogWarning("index banner {Name} of game {Fid} dropped: its addresses must be https on an allowed host", n.Name, n.Fid);
            return ok;
        }).ToArray();
        Labels = settings.Labels.Where(l =>
        {
            var ok = Games.IsGame(l.Fid) && IsAllowed(l.LabelImage, hosts);
            if (!ok) log.LogWarning("index label of game {Fid} dropped: it needs a known game and an https address on an allowed host", l.Fid);
            return ok;
        }).Select(l => new Label(l.Fid, l.LabelImage)).ToArray();
    }

    /// <summary>True when activity banners are configured (even if every one was dropped).</summary>
    public bool HasNav { get; private init; }

    /// <summary>The lobby's labels (<c>labelList</c>).</summary>
    public IReadOnlyList<Label> Labels { get; }

    /// <summary>The banners of one game's guide (<c>navList</c>).</summary>
    public IReadOnlyList<Nav> NavOf(int fid) =>
        nav.Where(n => n.Fid == fid || n.Fid == 0).Select(n => new Nav(n.Name, n.Icon, n.Url)).ToArray();

    /// <summary>Whether <paramref name="address"/> is an absolute https address on one of <paramref name="hosts"/>.</summary>
    public static bool IsAllowed(string? address, IReadOnlySet<string> hosts) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0
        && hosts.Contains(uri.IdnHost);

    public sealed record Nav(string Name, string Icon, string Url);

    public sealed record Label(int Fid, string LabelImage);
}
