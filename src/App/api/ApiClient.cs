using Zumvo.Engine;

/// <summary>Wires the API client into a world: settings, stored preferences, transport and the signed poster.</summary>
public static class ApiClient
{
    /// <summary>
    /// Registers a <see cref="GameConfig"/> of <paramref name="settings"/> over the world's <see cref="IPreferences"/>
    /// ("SERVER_ENV", "Token"), the transport's <see cref="HttpRunnerOptions"/> (keeping the handler and the caps already registered),
    /// the <see cref="WebRequestManager"/>, and makes <see cref="SignedApiPoster"/> the poster of the world's
    /// <see cref="Login"/>. Call after the preferences are registered. A configuration that cannot sign is reported
    /// here once and again at every request that is not sent.
    /// </summary>
    public static void Configure(World world, ApiSettings settings)
    {
        var prefs = world.GetService<IPreferences>();
        if (prefs is null) Log.Warning("API: no stored preferences; the token and the server environment last for this run only");
        var config = new GameConfig(settings, prefs ?? new MemoryPreferences());
        world.SetService(config);
        var prior = world.GetService<HttpRunnerOptions>() ?? new HttpRunnerOptions();
        world.SetService(new HttpRunnerOptions
        {
            Timeout = settings.RequestTimeout,
            Handler = prior.Handler,
            MaxBodyBytes = prior.MaxBodyBytes,
            MaxDownloadBytes = prior.MaxDownloadBytes,
        });
        var login = Login.Of(world);
        login.Web = WebRequestManager.GetInstance(world);
        login.Poster = new SignedApiPoster(login);
        Log.Info("API: " + settings);
        if (config.SigningProblem() is { } problem) Log.Warning("API: " + problem + "; requests will not be sent");
    }
}
