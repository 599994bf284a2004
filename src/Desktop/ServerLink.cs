using Plinth;
using Zumvo.Engine;
using Zumvo.Server;

namespace Zumvo.Desktop;

/// <summary>
/// Connects the app to its server: the one configured in the settings, or else our own server started in
/// this process on loopback, with its database, salts and asset CDN in the data folder.
/// </summary>
internal sealed class ServerLink : IDisposable
{
    private ServerLink(ApiSettings settings, ServerHost? host, bool ownServer)
    {
        Settings = settings;
        Host = host;
        OwnServer = ownServer;
    }

    /// <summary>The API settings the client uses.</summary>
    public ApiSettings Settings { get; }

    /// <summary>The in-process server, or none when a server address is configured or ours did not start.</summary>
    public ServerHost? Host { get; }

    /// <summary>True when no server address is configured, so the game's own server is meant to run (it may have failed).</summary>
    public bool OwnServer { get; }

    /// <summary>Reads the settings and, without a configured server, starts ours.</summary>
    public static ServerLink Connect(string dataDir)
    {
        var api = ApiSettings.Load(dataDir);
        if (!string.IsNullOrWhiteSpace(api.ApiUrlRC))
        {
            Log.Info("API server from the settings");
            return new ServerLink(api, null, ownServer: false);
        }
        var dir = Path.Combine(dataDir, DesktopFolders.ServerFolderName);
        try
        {
            var salt = SaltFile.ReadOrCreate(Path.Combine(dir, "salt"));
            var testSalt = SaltFile.ReadOrCreate(Path.Combine(dir, "salt-test"));
            var cdn = Path.Combine(dir, "cdn");
            PublishPackagedBundles(cdn);
            var host = ServerHost.StartAsync(new ServerOptions
            {
                DataDir = dir,
                Salt = salt,
                ExtraSalts = [testSalt],
                CdnDir = cdn,
                ConfigureLogging = _ => { },
            }).GetAwaiter().GetResult();
            Log.Info($"in-process server at {host.BaseUrl}");
            var url = host.BaseUrl;
            return new ServerLink(api with
            {
                ApiUrlRC = url, ApiUrlBeta = url, ApiUrlDev = url,
                // Page hosts of the settings stay; the others are our server's pages.
                H5UrlRC = api.H5UrlRC ?? url, H5UrlBeta = api.H5UrlBeta ?? url, H5UrlDev = api.H5UrlDev ?? url,
                SaltRelease = salt, SaltTest = testSalt,
            }, host, ownServer: true);
        }
        catch (Exception e)
        {
            Log.Error($"the in-process server did not start ({e.GetType().Name}: {e.Message}); workouts are neither sent nor kept this run");
            return new ServerLink(api, null, ownServer: true);
        }
    }

    /// <summary>Copies the bundles shipped with the game into the CDN folder, so the game's update has a source.</summary>
    private static void PublishPackagedBundles(string cdn)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "bundles");
        if (!Directory.Exists(packaged)) return;
        foreach (var platformDir in Directory.GetDirectories(packaged))
        {
            var target = Path.Combine(cdn, "bundles", Path.GetFileName(platformDir));
            Directory.CreateDirectory(target);
            var files = Directory.GetFiles(platformDir).OrderBy(f => Path.GetFileName(f) == "config.txt" ? 1 : 0);
            foreach (var file in files)
            {
                var dest = Path.Combine(target, Path.GetFileName(file));
                var part = Path.Combine(target, "." + Path.GetFileName(file) + ".part");
                File.Copy(file, part, overwrite: true);
                File.Move(part, dest, overwrite: true);
            }
        }
    }

    public void Dispose() => Host?.Dispose();
}
