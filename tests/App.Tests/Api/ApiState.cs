using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>
/// Puts the API client's process-wide state (settings, preferences, host, common fields, poster, transport) into a
/// known test configuration and restores a clean one afterwards. Test classes using it belong to the collection
/// "process-wide state".
/// </summary>
internal sealed class ApiState : IDisposable
{
    public const string ReleaseSalt = "Rel!ease-salt_0123456789abc";
    public const string TestSalt = "Te$t-salt_abcdefghijklmnopq";

    public ApiState()
    {
        Reset();
        GameConfig.Settings = new ApiSettings
        {
            ApiUrlRC = "https://api.rc.test",
            ApiUrlBeta = "https://api.beta.test",
            ApiUrlDev = "https://api.dev.test",
            H5UrlRC = "https://h5.rc.test",
            H5UrlBeta = "https://h5.beta.test",
            H5UrlDev = "https://h5.dev.test",
            SaltRelease = ReleaseSalt,
            SaltTest = TestSalt,
            BuildNumber = 7,
        };
        GameConfig.Preferences = Prefs;
        SystemUtil.Host = Host;
    }

    public MemoryPreferences Prefs { get; } = new();
    public DeviceHost Host { get; } = new();

    public void Dispose() => Reset();

    private static void Reset()
    {
        GameConfig.Settings = new ApiSettings();
        GameConfig.Preferences = new MemoryPreferences();
        SystemUtil.Host = null;
        Login.ResetDefaultParam();
        Login.AnalyticsDeviceId = null;
        Login.Poster = null;
        Login.Web = null;
        Login.startGameData = null;
        Login.loginData = null;
        Login.spriteHead = null;
        Login.isLogin = false;
    }
}
