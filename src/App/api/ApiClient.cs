using Zumvo.Engine;

/// <summary>Wires the API client into a world: settings, stored preferences, transport and the signed poster.</summary>
public static class ApiClient
{
    /// <summary>
    /// Makes <paramref name="settings"/> the API configuration, reads "SERVER_ENV" and "Token" from the world's
    /// <see cref="IPreferences"/>, registers the transport's <see cref="HttpRunnerOptions"/> (keeping a handler
    /// already registered), creates the <see cref="WebRequestManager"/> and makes <see cref="SignedApiPoster"/> the
    /// poster of the workout reports. Call after the preferences are registered. A configuration that cannot sign
    /// is reported here once and again at every request that is not sent.
    /// </summary>
    public static void Configure(World world, ApiSettings settings)
    {
        GameConfig.Settings = settings;
        if (world.GetService<IPreferences>() is { } prefs) GameConfig.Preferences = prefs;
        else Log.Warning("API: no stored preferences; the token and the server environment last for this run only");
        var handler = world.GetService<HttpRunnerOptions>()?.Handler;
        world.SetService(new HttpRunnerOptions { Timeout = settings.RequestTimeout, Handler = handler });
        Login.Web = WebRequestManager.GetInstance(world);
        Login.Poster = new SignedApiPoster();
        Log.Info("API: " + settings);
        if (GameConfig.SigningProblem() is { } problem) Log.Warning("API: " + problem + "; requests will not be sent");
    }
}
