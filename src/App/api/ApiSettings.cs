using System.Globalization;
using System.Text.Json;
using Zumvo.Engine;

/// <summary>
/// Where the API lives and how requests are signed: the API and H5 base URLs of the three server environments,
/// the release and test signing salts, the channel id, the build number and the request time-out. Read from the
/// "api" object of "&lt;data&gt;/settings.json", then overridden by environment variables (<see cref="Load"/>).
/// Nothing here has a built-in address or salt; the salts are never logged (<see cref="ToString"/> hides them).
/// </summary>
public sealed record ApiSettings
{
    /// <summary>Name of the settings file in the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Channel id when none is configured.</summary>
    public const int DefaultChannelId = 100;

    /// <summary>API base URL of the release environment (scheme and host, no trailing "/"); none when not configured.</summary>
    public string? ApiUrlRC { get; init; }
    public string? ApiUrlBeta { get; init; }
    public string? ApiUrlDev { get; init; }

    /// <summary>H5 site base URL of the release environment; none when not configured.</summary>
    public string? H5UrlRC { get; init; }
    public string? H5UrlBeta { get; init; }
    public string? H5UrlDev { get; init; }

    /// <summary>Base URL of the asset CDN (its bundle folders lie below it); none to use the API server's address + "/cus".</summary>
    public string? CdnUrl { get; init; }

    /// <summary>Signing salt of the release environment; a secret.</summary>
    public string? SaltRelease { get; init; }

    /// <summary>Signing salt shared by beta and development; a secret.</summary>
    public string? SaltTest { get; init; }

    /// <summary>Distribution channel, sent as <c>_appSource</c>.</summary>
    public int ChannelId { get; init; } = DefaultChannelId;

    /// <summary>The app's build number, sent as <c>_appVersion</c>.</summary>
    public int BuildNumber { get; init; } = 1;

    /// <summary>Time-out of every request, in seconds of real time.</summary>
    public double RequestTimeoutSeconds { get; init; } = HttpRunnerOptions.DefaultTimeout.TotalSeconds;

    /// <summary>The QQ group number the about page offers to copy; none hides the row.</summary>
    public string? ContactQQ { get; init; }

    /// <summary>The WeChat official account the about page offers to copy; none hides the row.</summary>
    public string? ContactWeiXin { get; init; }

    /// <summary>The request time-out; the default for a value that is not a positive number.</summary>
    public TimeSpan RequestTimeout => RequestTimeoutSeconds > 0 && double.IsFinite(RequestTimeoutSeconds)
        ? TimeSpan.FromSeconds(Math.Min(RequestTimeoutSeconds, 86400))
        : HttpRunnerOptions.DefaultTimeout;

    /// <summary>
    /// The settings of "&lt;dataFolder&gt;/settings.json" (its "api" object; a missing file gives the defaults),
    /// overridden by the environment variables ZUMVO_API_URL_RC|BETA|DEV, ZUMVO_H5_URL_RC|BETA|DEV, ZUMVO_CDN_URL,
    /// ZUMVO_SALT_RELEASE, ZUMVO_SALT_TEST, ZUMVO_CHANNEL_ID, ZUMVO_BUILD_NUMBER and ZUMVO_HTTP_TIMEOUT. A value that
    /// is not valid is logged by name (never by value, for salts) and ignored. <paramref name="environment"/> reads a
    /// variable; the process environment when none.
    /// </summary>
    public static ApiSettings Load(string dataFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = ReadFile(Path.Combine(dataFolder, FileName));
        s = s with
        {
            ApiUrlRC = Url(environment("ZUMVO_API_URL_RC"), "ZUMVO_API_URL_RC") ?? s.ApiUrlRC,
            ApiUrlBeta = Url(environment("ZUMVO_API_URL_BETA"), "ZUMVO_API_URL_BETA") ?? s.ApiUrlBeta,
            ApiUrlDev = Url(environment("ZUMVO_API_URL_DEV"), "ZUMVO_API_URL_DEV") ?? s.ApiUrlDev,
            H5UrlRC = Url(environment("ZUMVO_H5_URL_RC"), "ZUMVO_H5_URL_RC") ?? s.H5UrlRC,
            H5UrlBeta = Url(environment("ZUMVO_H5_URL_BETA"), "ZUMVO_H5_URL_BETA") ?? s.H5UrlBeta,
            H5UrlDev = Url(environment("ZUMVO_H5_URL_DEV"), "ZUMVO_H5_URL_DEV") ?? s.H5UrlDev,
            CdnUrl = Url(environment("ZUMVO_CDN_URL"), "ZUMVO_CDN_URL") ?? s.CdnUrl,
            SaltRelease = Salt(environment("ZUMVO_SALT_RELEASE"), "ZUMVO_SALT_RELEASE") ?? s.SaltRelease,
            SaltTest = Salt(environment("ZUMVO_SALT_TEST"), "ZUMVO_SALT_TEST") ?? s.SaltTest,
            ChannelId = Int(environment("ZUMVO_CHANNEL_ID"), "ZUMVO_CHANNEL_ID") ?? s.ChannelId,
            BuildNumber = Int(environment("ZUMVO_BUILD_NUMBER"), "ZUMVO_BUILD_NUMBER") ?? s.BuildNumber,
            RequestTimeoutSeconds = Seconds(environment("ZUMVO_HTTP_TIMEOUT"), "ZUMVO_HTTP_TIMEOUT") ?? s.RequestTimeoutSeconds,
            ContactQQ = Contact(environment("ZUMVO_CONTACT_QQ"), "ZUMVO_CONTACT_QQ") ?? s.ContactQQ,
            ContactWeiXin = Contact(environment("ZUMVO_CONTACT_WEIXIN"), "ZUMVO_CONTACT_WEIXIN") ?? s.ContactWeiXin,
        };
        return s;
    }

    /// <summary>A base URL as it may be used: an absolute http or https URL, trailing "/" removed; none otherwise.</summary>
    public static string? CleanUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (!Uri.TryCreate(t, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Query.Length > 0) return null;
        return t.TrimEnd('/');
    }

    /// <summary>True for a usable salt: printable ASCII without spaces (letters, digits, punctuation).</summary>
    public static bool IsUsableSalt(string? salt) => !string.IsNullOrEmpty(salt) && salt.All(c => c is > ' ' and <= '~');

    /// <summary>The settings with the salts hidden.</summary>
    public override string ToString() =>
        $"ApiSettings {{ rc = {ApiUrlRC ?? "-"}, beta = {ApiUrlBeta ?? "-"}, dev = {ApiUrlDev ?? "-"}, h5 = {H5UrlRC ?? "-"} / {H5UrlBeta ?? "-"} / {H5UrlDev ?? "-"}, cdn = {CdnUrl ?? "-"}, " +
        $"release salt {(SaltRelease is null ? "missing" : "set")}, test salt {(SaltTest is null ? "missing" : "set")}, channel {ChannelId}, build {BuildNumber}, time-out {RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s }}";

    private static ApiSettings ReadFile(string path)
    {
        var s = new ApiSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("api", out var api)) return s;
            if (api.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings: \"api\" in {path} is not an object; ignored");
                return s;
            }
            var where = path + ": api.";
            s = s with
            {
                ApiUrlRC = Url(Text(api, "apiUrlRC"), where + "apiUrlRC"),
                ApiUrlBeta = Url(Text(api, "apiUrlBeta"), where + "apiUrlBeta"),
                ApiUrlDev = Url(Text(api, "apiUrlDev"), where + "apiUrlDev"),
                H5UrlRC = Url(Text(api, "h5UrlRC"), where + "h5UrlRC"),
                H5UrlBeta = Url(Text(api, "h5UrlBeta"), where + "h5UrlBeta"),
                H5UrlDev = Url(Text(api, "h5UrlDev"), where + "h5UrlDev"),
                CdnUrl = Url(Text(api, "cdnUrl"), where + "cdnUrl"),
                SaltRelease = Salt(Text(api, "saltRelease"), where + "saltRelease"),
                SaltTest = Salt(Text(api, "saltTest"), where + "saltTest"),
                ChannelId = Int(Text(api, "channelId"), where + "channelId") ?? DefaultChannelId,
                BuildNumber = Int(Text(api, "buildNumber"), where + "buildNumber") ?? 1,
                RequestTimeoutSeconds = Seconds(Text(api, "requestTimeoutSeconds"), where + "requestTimeoutSeconds") ?? HttpRunnerOptions.DefaultTimeout.TotalSeconds,
                ContactQQ = Contact(Text(api, "contactQQ"), where + "contactQQ"),
                ContactWeiXin = Contact(Text(api, "contactWeiXin"), where + "contactWeiXin"),
            };
            if ((s.SaltRelease ?? s.SaltTest) is not null) WarnIfOthersCanRead(path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not read {path} ({e.Message}); the API is not configured from it");
        }
        return s;
    }

    private static void WarnIfOthersCanRead(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if ((File.GetUnixFileMode(path) & others) != 0)
        {
            Log.Warning($"settings: {path} holds signing salts and can be read by other users; chmod 600 it");
        }
    }

    private static string? Text(JsonElement obj, string name) =>
        !obj.TryGetProperty(name, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : v.ValueKind == JsonValueKind.Number ? v.GetRawText()
        : v.ValueKind == JsonValueKind.Null ? null
        : "\u0000"; // a wrong kind: refused by every reader below

    /// <summary>A contact shown and copied as it is: one line of at most 64 characters without control characters.</summary>
    private static string? Contact(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (t.Length <= 64 && !t.Any(char.IsControl)) return t;
        Log.Warning($"settings: {name} is not a one-line contact of at most 64 characters; ignored");
        return null;
    }

    private static string? Url(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var url = CleanUrl(text);
        if (url is null) Log.Error($"settings: {name} is not an http or https base URL; ignored");
        return url;
    }

    private static string? Salt(string? text, string name)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (IsUsableSalt(text)) return text;
        Log.Error($"settings: {name} is not printable ASCII without spaces; ignored");
        return null;
    }

    private static int? Int(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        Log.Error($"settings: {name} is not an integer; ignored");
        return null;
    }

    private static double? Seconds(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)) return d;
        Log.Error($"settings: {name} is not a positive number of seconds; ignored");
        return null;
    }
}
