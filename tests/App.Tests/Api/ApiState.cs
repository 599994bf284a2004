using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>A world with the API client's test configuration: settings with both salts, stored preferences and a device host.</summary>
internal sealed class ApiState
{
    public const string ReleaseSalt = "Rel!ease-salt_0123456789abc";
    public const string TestSalt = "Te$t-salt_abcdefghijklmnopq";

    public static readonly ApiSettings Settings = new()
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

    public ApiState(World? world = null)
    {
        World = world ?? new World();
        World.SetService<IPreferences>(Prefs);
        World.SetService<IHost>(Host);
        UseSettings(Settings);
    }

    public World World { get; }
    public MemoryPreferences Prefs { get; } = new();
    public DeviceHost Host { get; } = new();
    public Login Login => Login.Of(World);
    public GameConfig Config => GameConfig.Of(World);

    /// <summary>Makes <paramref name="settings"/> the world's configuration (over the same preferences).</summary>
    public void UseSettings(ApiSettings settings) => World.SetService(new GameConfig(settings, Prefs));
}
