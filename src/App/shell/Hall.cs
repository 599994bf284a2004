using Game.Rope;
using Game.Squat;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The lobby's controller, one per "Hall" scene: runs the start-up steps, loads a game scene on top of the
/// lobby when a card is tapped, brings the lobby back when a game ends, quits on a second Escape within
/// <see cref="ToastWindow"/> seconds and shows the app's short messages.
/// </summary>
public sealed class Hall : Component
{
    public const string SceneName = "Hall";
    public const string ShortTipKey = "Assets/Resources/UI/UI ShortTip.prefab";
    public const string AgreeKey = "Assets/Resources/UI/UI Agree.prefab";
    public const string QuitToast = "再按一次退出程序";

    /// <summary>Seconds after a first Escape in which a second one quits.</summary>
    public const float ToastWindow = 2f;

    /// <summary>The lobby's controller of <paramref name="world"/> from its creation until it is destroyed; none otherwise.</summary>
    public static Hall? Of(World world) => world.GetService<Hall>() is { Destroyed: false } hall ? hall : null;

    /// <summary>The settings page once opened.</summary>
    public GameObject? uISetting;

    /// <summary>The agreement panel when it was opened at start.</summary>
    public GameObject? uiAgreen;

    /// <summary>Opens the settings page.</summary>
    public Button? btSetting;

    /// <summary>Holds the analytics and other services; inactive until the agreement is accepted.</summary>
    public GameObject? objSDK;

    /// <summary>Remaining seconds in which a second Escape quits; 0 when closed.</summary>
    public float toastLength;

    /// <summary>True when a game scene may be loaded.</summary>
    public bool isReadyToLoad;

    /// <summary>Ends the app; set by the host. Without one, quitting is only logged.</summary>
    public Action? Quit;

    /// <summary>Starts the app again so that a new server environment takes effect; set by the host.</summary>
    public Action? Restart;

    /// <summary>Raised once when the app is about to end, however it was asked to (window closed, a quit signal,
    /// the second Escape): a game's round in progress ends itself here, reporting as its exit does.</summary>
    public event Action? Quitting;

    /// <summary>Builders of the game scenes by scene name; each creates the scene of that name in the world.</summary>
    public readonly Dictionary<string, Action<World>> loaders = new(StringComparer.Ordinal)
    {
        [RopeScene.Name] = world => RopeScene.Load(world),
        [SquatScene.Name] = world => SquatScene.Load(world),
        [Game.FruitSlice.FruitSliceScene.Name] = world => Game.FruitSlice.FruitSliceScene.Load(world),
    };

    private Scene? gameScene;
    private bool quitting;

    // The frame in which the lobby came back: an Escape that closed the game in that frame was the game's.
    private long backFrame = -1;

    /// <summary>The game scene loaded on top of the lobby, or none.</summary>
    public Scene? GameScene => gameScene is { IsLoaded: true } ? gameScene : null;

    protected override void Awake()
    {
        World.SetService(this);
        var env = World.GetService<IPreferences>()?.GetInt("SERVER_ENV") ?? 0;
        Log.MinimumLevel = env != 0 ? LogLevel.Debug : LogLevel.Info;
    }

    protected override void Start()
    {
        isReadyToLoad = true;
        var prefs = World.GetService<IPreferences>();
        // No stored token: the first screen is the sign-in page, without its back button.
        if (prefs is null || !prefs.HasKey(Login.TokenKey)) UIManager.Of(World)?.Create<UILogin>(UILogin.TemplateKey, true)?.ShowAsFirstPage();
        var agreement = UserAgreement.Of(World);
        if (!agreement.IsAccepted) uiAgreen = UIManager.Of(World)?.Open<UIAgree>(AgreeKey, true)?.GameObject;
        agreement.WhenAccepted(EnableSDKsAndOthers, this);
        OnDemondRenderingUtils.Of(World)?.SetTargetFPS(60);
        BindSetting(btSetting);
        StatusBar.Of(World).OpenStatusBar();
        StatusBar.Of(World).SetLightStatusBar();
        if (SystemUtil.Of(World).Host is { } host) Log.Debug("屏幕分辨率：" + host.ScreenSize.Width + ":" + host.ScreenSize.Height);
    }

    protected override void OnDestroy()
    {
        btSetting?.OnClick.RemoveListener(OpenSetting);
        World.RemoveService(this);
    }

    protected override void Update()
    {
        if (gameScene is { IsLoaded: false }) onScenenUnload(gameScene);
        if (World.Input.PointerHeld) OnDemondRenderingUtils.Of(World)?.SetMaxFPS();
        else if (GameScene is null) OnDemondRenderingUtils.Of(World)?.SetIdleFPSAfterSecs(1);
        // While a game is loaded or loading, Escape is the game's.
        // A web page on top takes Escape itself.
        var webPageOpen = UIManager.Of(World)?.Get<UIWebForm>() is { Destroyed: false, GameObject.ActiveSelf: true };
        if (World.Input.GetKeyUp(Key.Escape) && isReadyToLoad && GameScene is null && Time.FrameCount != backFrame && !webPageOpen)
        {
            // The sign-in and profile pages handle the key themselves.
            var accountPageOpen = IsOpen(UIManager.Of(World)?.Get<UILogin>()?.GameObject) || IsOpen(UIManager.Of(World)?.Get<UIUserInfo>()?.GameObject);
            if (!accountPageOpen && !IsOpen(uISetting) && !IsOpen(uiAgreen))
            {
                if (toastLength > 0)
                {
                    QuitApp();
                }
                else
                {
                    SystemUtil.Of(World).ShowAndroidToastMessage(QuitToast);
                    toastLength = ToastWindow;
                    return;
                }
            }
            else if (!accountPageOpen && IsOpen(uISetting))
            {
                uISetting!.GetComponent<UISetting>()?.UserPressedBackBtn();
            }
            // Only the agreement open: it cannot be dismissed with Escape.
        }
        if (toastLength > 0) toastLength -= Time.UnscaledDeltaTime;
    }

    /// <summary>Loads the game scene named <paramref name="scene"/> on top of the lobby; ignored while a game is loaded or loading.</summary>
    public void LoadGame(string scene)
    {
        if (!isReadyToLoad) return;
        if (!loaders.TryGetValue(scene, out var load))
        {
            Log.Warning("no game scene named " + scene);
            return;
        }
        isReadyToLoad = false;
        SDKManager.Of(World)?.OnEvent("Hall_To_Game", new Dictionary<string, string> { ["Game"] = scene });
        try
        {
            load(World);
        }
        catch (Exception e)
        {
            // Whatever the builder left behind goes, so the next tap can load afresh.
            Log.Error("game scene " + scene + " failed to load: " + e.Message);
            if (World.GetScene(scene) is { } partial) World.UnloadScene(partial);
            gameScene = null;
            isReadyToLoad = true;
            return;
        }
        gameScene = World.GetScene(scene);
        if (gameScene is null)
        {
            Log.Error("game scene " + scene + " was not created by its builder");
            isReadyToLoad = true;
            return;
        }
        // The lobby stays under the game's loading indicator and guide; the guide hides it once it covers it.
        World.ActiveScene = gameScene;
    }

    /// <summary>Hides the lobby's page (a game page covers it).</summary>
    public void HideLobby() => UIManager.Of(World)?.Get<UIMain>()?.GameObject.SetActive(false);

    /// <summary>Shows the lobby's page again under whatever is on top of it.</summary>
    public void ShowLobby() => UIManager.Of(World)?.Get<UIMain>()?.GameObject.SetActive(true);

    /// <summary>Leaves the current game scene, clears every panel and shows the lobby again.</summary>
    public void BackHall()
    {
        backFrame = Time.FrameCount;
        if (World.ActiveScene is { } active && active.Name != SceneName && active.Name != World.PersistentSceneName)
        {
            World.UnloadScene(active);
        }
        if (GameObject.Scene.IsLoaded) World.ActiveScene = GameObject.Scene;
        if (gameScene is { IsLoaded: false }) onScenenUnload(gameScene);
        StatusBar.Of(World).OpenStatusBar();
        StatusBar.Of(World).SetLightStatusBar();
        if (UIManager.Of(World) is not { } ui) return;
        ui.Clear();
        uISetting = null;
        uiAgreen = null;
        BindSetting(ui.Open<UIMain>(UIMain.TemplateKey, false)?.btSetting);
    }

    /// <summary>Shows a short message in the shared tip bubble.</summary>
    public void ShowMassage(string msg) => UIManager.Of(World)?.Open<UIShortTip>(ShortTipKey, true)?.SetTxt(msg);

    /// <summary>Starts the services that wait for the agreement.</summary>
    public void EnableSDKsAndOthers() => objSDK?.SetActive(true);

    /// <summary>Ends the app through <see cref="Quit"/>.</summary>
    public void QuitApp()
    {
        if (Quit is { } quit) quit();
        else Log.Info("quit requested; no host to end the app");
    }

    /// <summary>The host tells the app it is ending: raises <see cref="Quitting"/> once; later calls do nothing.</summary>
    public void AppQuitting()
    {
        if (quitting) return;
        quitting = true;
        Log.Info("app quitting");
        Quitting?.Invoke();
    }

    private void BindSetting(Button? button)
    {
        btSetting?.OnClick.RemoveListener(OpenSetting);
        btSetting = button;
        btSetting?.OnClick.AddListener(OpenSetting);
    }

    private void OpenSetting() => uISetting = UIManager.Of(World)?.Open<UISetting>(UISetting.TemplateKey, true)?.GameObject ?? uISetting;

    private void onScenenUnload(Scene scene)
    {
        Log.Debug("场景卸载");
        if (ReferenceEquals(gameScene, scene)) gameScene = null;
        isReadyToLoad = true;
    }

    private static bool IsOpen(GameObject? go) => go is { Destroyed: false, ActiveSelf: true };
}
