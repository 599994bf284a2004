using System.Globalization;
using Zumvo.Engine;

/// <summary>
/// The server environment and what follows from it: base URLs, signing salt, build number and channel. The
/// environment is the stored "SERVER_ENV" integer (absent = 0), read on every use. Any value other than 1 or 2
/// uses the release base URLs; any value other than 0 signs with the test salt. Addresses and salts come from
/// <see cref="Settings"/>, never from this code. One per world (<see cref="Of"/>).
/// </summary>
public sealed class GameConfig
{
    /// <summary>The server environments by their stored values.</summary>
    public enum ServerEnvType
    {
        ServerEnvRC = 0,
        ServerEnvBeta = 1,
        ServerEnvDev = 2,
    }

    /// <summary>Stored-preferences key of the server environment.</summary>
    public const string KEY_SERVER_ENV = "SERVER_ENV";

    public GameConfig(ApiSettings settings, IPreferences preferences)
    {
        Settings = settings;
        Preferences = preferences;
    }

    /// <summary>The configuration of <paramref name="world"/>: the one <see cref="ApiClient.Configure"/> registered, or one
    /// with no addresses or salts over the world's preferences (made and registered on first use).</summary>
    public static GameConfig Of(World world) =>
        world.GetOrAddService(() => new GameConfig(new ApiSettings(), world.GetService<IPreferences>() ?? new MemoryPreferences()));

    /// <summary>The configured addresses, salts and channel.</summary>
    public ApiSettings Settings { get; }

    /// <summary>The stored preferences the API client reads ("SERVER_ENV", "Token").</summary>
    public IPreferences Preferences { get; }

    /// <summary>The stored server environment, 0 when absent.</summary>
    public int serverEnv => Preferences.GetInt(KEY_SERVER_ENV, (int)ServerEnvType.ServerEnvRC);

    /// <summary>API base URL of the current environment, without a trailing "/"; empty when not configured.</summary>
    public string HttpUrl => serverEnv switch
    {
        (int)ServerEnvType.ServerEnvBeta => Settings.ApiUrlBeta,
        (int)ServerEnvType.ServerEnvDev => Settings.ApiUrlDev,
        _ => Settings.ApiUrlRC,
    } ?? "";

    /// <summary>H5 site base URL of the current environment, without a trailing "/"; empty when not configured.</summary>
    public string H5Url => serverEnv switch
    {
        (int)ServerEnvType.ServerEnvBeta => Settings.H5UrlBeta,
        (int)ServerEnvType.ServerEnvDev => Settings.H5UrlDev,
        _ => Settings.H5UrlRC,
    } ?? "";

    /// <summary>The app's build number.</summary>
    public int getBuildNumber() => Settings.BuildNumber;

    /// <summary>The build number in decimal, as sent in <c>_appVersion</c>.</summary>
    public string ReqParamAppVersion => getBuildNumber().ToString(CultureInfo.InvariantCulture);

    /// <summary>The distribution channel number (setting, default 100).</summary>
    public int AppChannelID => Settings.ChannelId;

    /// <summary>The signing salt of the current environment, or none when it is not configured. A secret: never log it.</summary>
    internal string? Salt => serverEnv != (int)ServerEnvType.ServerEnvRC ? Settings.SaltTest : Settings.SaltRelease;

    /// <summary>Why a signed request cannot be made now (no base URL or no salt for the environment), or none when it can.</summary>
    internal string? SigningProblem()
    {
        var env = serverEnv;
        if (HttpUrl.Length == 0)
        {
            var which = env switch { 1 => "BETA", 2 => "DEV", _ => "RC" };
            return $"API base URL for server environment {env.ToString(CultureInfo.InvariantCulture)} is not configured (ZUMVO_API_URL_{which} or settings.json api.apiUrl{(which == "RC" ? "RC" : which[0] + which[1..].ToLowerInvariant())})";
        }
        if (!ApiSettings.IsUsableSalt(Salt))
        {
            return env != 0
                ? $"signing salt for server environment {env.ToString(CultureInfo.InvariantCulture)} is not configured (ZUMVO_SALT_TEST or settings.json api.saltTest)"
                : "signing salt for the release environment is not configured (ZUMVO_SALT_RELEASE or settings.json api.saltRelease)";
        }
        return null;
    }
}
