namespace Plinth;

/// <summary>
/// Addresses of the asset CDN. <see cref="ResUrl"/> is a setting (the desktop host sets it from the server's
/// address); its path is always <see cref="CdnPath"/>. Bundle folders on the CDN are
/// <see cref="ResUrl"/> + "/" + sub folder + "/" + platform name.
/// </summary>
public sealed class ConfigUrl : Singleton<ConfigUrl>
{
    /// <summary>The path of the CDN's base address.</summary>
    public const string CdnPath = "/cus";

    /// <summary>The asset CDN's base address, such as "http://127.0.0.1:5080/cus"; empty until the host sets it.</summary>
    public string ResUrl { get; set; } = "";

    /// <summary>Not used.</summary>
    public string AppUrl { get; set; } = "";

    /// <summary>Not used.</summary>
    public string LoginUrl { get; set; } = "";

    /// <summary>The CDN base address of a server: its origin with the path "/cus" ("http://h:1/" gives "http://h:1/cus").</summary>
    public static string ForServer(string serverAddress) => serverAddress.TrimEnd('/') + CdnPath;

    /// <summary>True when <paramref name="resUrl"/> is an absolute http or https address without query or fragment.</summary>
    public static bool IsUsable(string? resUrl) =>
        Uri.TryCreate(resUrl, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Query.Length == 0 && uri.Fragment.Length == 0;
}
