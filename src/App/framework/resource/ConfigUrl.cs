using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Addresses of the asset CDN. <see cref="ResUrl"/> is a setting (the desktop host sets it with <see cref="Choose"/>:
/// a CDN address configured, else the server's address + <see cref="CdnPath"/>). Bundle folders on the CDN are
/// <see cref="ResUrl"/> + "/" + sub folder + "/" + platform name.
/// </summary>
public sealed class ConfigUrl : Singleton<ConfigUrl>
{
    /// <summary>The path of the CDN's base address.</summary>
    public const string CdnPath = "/cus";

    /// <summary>The asset CDN's base address, such as "http://127.0.0.1:5080/cus"; empty until the host sets it.</summary>
    public string ResUrl { get; set; } = "";

    /// <summary>
    /// The web pages' base address (ranking, activities, agreement, privacy, the share page "/mshare"), such as
    /// "http://127.0.0.1:5080"; no trailing "/". The host sets it (the configured page host, else the server's
    /// own address); empty until then.
    /// </summary>
    public string H5Url { get; set; } = "";

    /// <summary>
    /// The base address of the share page in links players pass on: the release environment's page host whatever
    /// environment is chosen, else the same as <see cref="H5Url"/>.
    /// </summary>
    public string ShareH5Url { get; set; } = "";

    /// <summary>Not used.</summary>
    public string AppUrl { get; set; } = "";

    /// <summary>Not used.</summary>
    public string LoginUrl { get; set; } = "";

    /// <summary>The CDN base address of a server: its origin with the path "/cus" ("http://h:1/" gives "http://h:1/cus").</summary>
    public static string ForServer(string serverAddress) => serverAddress.TrimEnd('/') + CdnPath;

    /// <summary>
    /// The CDN base address to use: <paramref name="configured"/> (a trailing "/" dropped) when it is usable, else
    /// the CDN of <paramref name="serverAddress"/> (<see cref="ForServer"/>) when that is an http(s) address, else
    /// "" (no update). A configured address that is not usable is logged and passed over.
    /// </summary>
    public static string Choose(string? configured, string? serverAddress)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var cdn = configured.Trim().TrimEnd('/');
            if (IsUsable(cdn)) return cdn;
            Log.Error($"bundles: the configured CDN address \"{BundleConfig.Printable(configured)}\" is not an http(s) address without query; passed over");
        }
        if (string.IsNullOrWhiteSpace(serverAddress)) return "";
        var fromServer = ForServer(serverAddress.Trim());
        return IsUsable(fromServer) ? fromServer : "";
    }

    /// <summary>True when <paramref name="resUrl"/> is an absolute http or https address without query or fragment.</summary>
    public static bool IsUsable(string? resUrl) =>
        Uri.TryCreate(resUrl, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Query.Length == 0 && uri.Fragment.Length == 0;
}
