using Game.Rope;
using Plinth;
using Zumvo.Desktop.Camera;
using Zumvo.Desktop.Detection;
using Zumvo.Desktop.Host;
using Zumvo.Detector;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>Sets up the app's scenes in a fresh world; the one place the app is wired into the desktop host.</summary>
internal static class AppComposition
{
    /// <summary>The server connection of this run; disposed at exit.</summary>
    public static ServerLink? Server { get; private set; }

    /// <summary>Set when the app asked to end (the lobby's second Escape, refusing the agreement).</summary>
    public static bool QuitRequested { get; set; }

    /// <summary>Set with <see cref="QuitRequested"/> when the app is to start again (a new server environment).</summary>
    public static bool RestartRequested { get; private set; }

    // The agreement's pages before the agreement is accepted; none after.
    private static Zumvo.Server.Pages.PagesHost? agreementPages;

    // Ends the hold on the services waiting for the user agreement (the server first): see FirstFrameDrawn.
    private static Action? releaseServices;

    /// <summary>Registers the desktop services and loads the first scene.</summary>
    public static void Build(World world, DesktopOptions options)
    {
        // The game's fixed step: the rounds' clocks and the detection steps run on it; nothing retunes it.
        world.Time.FixedDeltaTime = 1f / 30;
        world.SetService<IAppFolders>(new DesktopFolders(options.DataDir));
        UiSetup.Build(world);
        world.SetService<IPreferences>(new FilePreferences(Path.Combine(options.DataDir, "preferences.json")));
        // Rasterised SVG art is kept in the data folder, so written only once the user agreement is accepted.
        if (world.GetService<IGraphics>() is RaylibGraphics graphics)
        {
            var agreement = UserAgreement.Of(world);
            var svgCache = new SvgRasterCache(Path.Combine(options.DataDir, DesktopFolders.SvgCacheFolderName), canWrite: agreement.IsAccepted);
            graphics.SvgCache = svgCache;
            agreement.WhenAccepted(() => svgCache.CanWrite = true);
        }
        AudioManager.GetInstance(world);
        MsgManager.GetInstance(world);
        // The diagnostics overlay (F12), where it is available.
        DebuggerComponent.GetInstance(world);

        // System host, clipboard and frame pacing (the desktop's stand-ins for the phone's system).
        world.SetService<IClipboard>(new RaylibClipboard());
        world.SetService<IFramePacing>(new RaylibFramePacing(initialFps: 60));
        var desktopHost = new DesktopHost(world, () => RaylibScreen.Size, ScreenSaverInhibitor.ForThisSystem());
        world.SetService<IHost>(desktopHost);
        world.SetService<IShareService>(new DesktopShareService(desktopHost, world.GetService<IClipboard>(), new ProcessCommandRunner()));
        var frameRate = OnDemondRenderingUtils.GetInstance(world);
        frameRate.idleFrameInterval = options.IdleFrameInterval;
        frameRate.SetTargetFPS(60);
        // End of system host.

        // The pose model runs on a worker thread; the fixed step takes its newest finished result.
        world.SetService(new DetectionSettings { OnWorker = true });
        var managed = default(ActionDetector);
        var sdk = options.DetectorLibPath is { } lib ? NativeJRSTSDK.TryLoad(lib) : null;
        if (sdk is null)
        {
            if (options.DetectorLibPath is not null) Log.Warning("native detector unavailable; using the built-in detector");
            managed = new ActionDetector();
            world.SetService<IJRSTSDK>(new ManagedJRSTSDK(managed));
        }
        else
        {
            world.SetService<IJRSTSDK>(sdk);
        }

        // Camera: --clip, --camera NAME or the first webcam; without one, the simulated body drawn as a mannequin.
        var camera = CameraProviders.Choose(options, managed?.SimulatedBody ?? new SimulatedBody(), new StopwatchClock());
        world.SetService<ICameraProvider>(camera.Provider);
        world.SetService(camera);
        // End of camera.

        // Sign-in: the in-app authorisation page and the server's identity stand-ins (ours, or the configured server's).
        world.SetService<ISocialAuthService>(new DesktopSocialAuth(world, () => Server?.Host?.BaseUrl ?? GameConfig.Of(world).HttpUrl));

        // Server: the configured one, or ours in this process; workouts go there signed. Nothing of it (its
        // database, salts, the sign-in, any request) before the user agreement is accepted, and nothing before the
        // first page is drawn: the services waiting for the agreement are held until then, the server first among them.
        releaseServices = UserAgreement.Of(world).Hold();
        StartAgreementPages(world);
        UserAgreement.Of(world).WhenAccepted(() =>
        {
            Server = ServerLink.Connect(options.DataDir);
            // A data folder that cannot be written: the game plays on and says what it cannot keep.
            var unwritable = DesktopFolders.FindUnwritable(options.DataDir, options.LogPath, Server.OwnServer);
            if (DesktopFolders.LogLine(unwritable) is { } unwritableLine)
            {
                Log.Warning(unwritableLine);
                desktopHost.ShowToastAtNextFrame(DesktopFolders.Notice(unwritable, options.DataDir)!);
            }
            ApiClient.Configure(world, Server.Settings);
            var http = new MainThreadQueue();
            world.SetService(new HttpRunner(http, world.GetService<HttpRunnerOptions>()));
            var pump = world.CreateObject("HttpPump");
            pump.AddComponent(new MainThreadPump(http));
            world.DontDestroyOnLoad(pump);
            // The asset CDN: the configured one, else below the server's address (ours, or the environment's API server).
            ConfigUrl.Of(world).ResUrl = ConfigUrl.Choose(Server.Settings.CdnUrl, Server.Host?.BaseUrl ?? GameConfig.Of(world).HttpUrl);
            // The web pages: the chosen environment's page host, else our server's pages; shared links name the release host.
            StopAgreementPages();
            var pages = ConfigUrl.Of(world);
            pages.H5Url = ApiSettings.CleanUrl(GameConfig.Of(world).H5Url) ?? Server.Host?.BaseUrl ?? "";
            pages.ShareH5Url = ApiSettings.CleanUrl(Server.Settings.H5UrlRC) ?? pages.H5Url;
        });
        // End of server.

        // The lobby first; the rope game is loaded on top of it when its card is tapped.
        var hall = HallScene.Load(world);
        // The house splash greets a start after an earlier agreement; scripted runs go without it, their taps are timed.
        if (hall.objSDK?.GetComponent<SDKManager>() is { } sdkManager) sdkManager.ShowSplash = options.InputScriptPath is null && UserAgreement.Of(world).IsAccepted;
        hall.Quit = () => QuitRequested = true;
        hall.Restart = () => RestartRequested = QuitRequested = true;
        hall.loaders[RopeScene.Name] = w =>
        {
            RopeScene.Load(w);
            var diagnostics = w.GetScene(RopeScene.Name)!.FindRoot("RopeGame")!.GetComponent<RopeDiagnostics>()!;
            var login = Login.Of(w);
            diagnostics.LastReport = () => login.StartId is { } id ? "workout " + id + (login.isLogin ? " (signed in)" : "") : null;
        };

        if (managed is not null)
        {
            // The pose model looks at a real camera (webcam or clip); the simulated camera or a script drive the simulated body.
            managed.UseSimulatedBody = camera.IsSimulated || options.SimScriptPath is not null;
            if (managed.UseSimulatedBody)
            {
                var body = managed.SimulatedBody;
                if (options.SimScriptPath is { } script) body.RunScript(SimulatedBodyScript.Load(script));
                world.CreateObject("SimulatedBody").AddComponent(new SimulatedBodyControls(body) { MirrorPointer = true });
            }
            if (options.ShowSkeleton) world.CreateObject("SkeletonOverlay").AddComponent(new SkeletonOverlay(managed));
        }
    }

    /// <summary>
    /// Before the user agreement is accepted, nothing of the server may run, yet the agreement links to its two pages:
    /// a loopback host that keeps no data serves only them until the agreement is accepted.
    /// </summary>
    private static void StartAgreementPages(World world)
    {
        if (UserAgreement.Of(world).IsAccepted) return;
        var pages = ConfigUrl.Of(world);
        try
        {
            agreementPages = Zumvo.Server.Pages.PagesHost.StartAsync().GetAwaiter().GetResult();
            pages.H5Url = agreementPages.BaseUrl;
        }
        catch (Exception e)
        {
            Log.Warning($"the agreement's pages are not served ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Stops the agreement's page host, if it still runs (the agreement was refused).</summary>
    public static void StopAgreementPages()
    {
        agreementPages?.Dispose();
        agreementPages = null;
    }

    /// <summary>Called once the first frame is on screen: starts the services held back until then (the server, the
    /// sign-in and the lobby's requests, in the order they were handed to the user agreement).</summary>
    public static void FirstFrameDrawn()
    {
        var release = releaseServices;
        releaseServices = null;
        release?.Invoke();
    }
}
