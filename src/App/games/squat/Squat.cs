using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// Round controller of the squat game and the one owner of a round's rules: it starts and ends rounds, begins the
/// groups, keeps the monster's health and the group count, runs the round's clock on the fixed step, owns the time
/// scale while a pause is up and sends the exercise reports. The in-game panel is told what to show through
/// <see cref="ISquatHud"/>; the player, the balls and the monster report launches and arrivals here.
/// </summary>
public sealed class Squat : Component
{
    public const int Fid = 1003;

    /// <summary>First value of the start report's style.</summary>
    public const int Style = 1;

    public const string Prefabs = "Assets/Games/Squat/Prefabs/Games/";
    public const string PlayerKey = Prefabs + "Player.prefab";
    public const string EnemyKeyPrefix = Prefabs + "Enemy_";
    public const string BulletKey = Prefabs + "Bullet_Yellow.prefab";
    public const string BulletFireKey = Prefabs + "BulletFire_Yellow.prefab";
    public const string BoomKey = Prefabs + "Boom_Yellow.prefab";
    public const string HudKey = "Assets/Games/Squat/Prefabs/UI/UIGame.prefab";

    public const string Audios = "Assets/Games/Squat/Audios/";
    public const string NiceSound = Audios + "Nice.mp3";
    public const string VictorySound = Audios + "Victory.mp3";
    public const string Music = Audios + "背景音乐.mp3";

    /// <summary>Seconds of game time from a group's end to the closing of the camera panel.</summary>
    public const float CameraCloseDelay = 1f;

    private readonly List<GameObject> balls = [];
    private readonly List<Enemy> monsters = [];
    private readonly HashSet<string> missingTemplates = new(StringComparer.Ordinal);
    private int begunGroup = -1;
    private long startFrame = -1;
    private bool resultOpened;
    private bool paused;
    private bool isStartBeforePause;
    private ISquatCamera? camera;
    private Hall? hall;

    /// <summary>The monster of the current group, none before it is made and after it died.</summary>
    public Enemy? enemy;

    /// <summary>The player character of the current round.</summary>
    public PlayerController? player;

    /// <summary>The start page that holds the targets.</summary>
    public ISquatGuide? Guide;

    /// <summary>The in-game panel of the running round.</summary>
    public ISquatHud? Hud;

    /// <summary>Opens the round's in-game panel; by default the HUD template through the panel manager.</summary>
    public Func<Squat, ISquatHud?>? HudFactory;

    /// <summary>Opens the camera panel for a group; by default the squat camera panel through the panel manager.</summary>
    public Func<Squat, ISquatCamera?>? CameraFactory;

    /// <summary>The arena's camera: a flying ball that leaves its view goes back to the pool. None: no view test.</summary>
    public Camera3D? ViewCamera;

    /// <summary>The current monster's health.</summary>
    public SquatHealth Health { get; } = new();

    /// <summary>Squats per group of the running round.</summary>
    public int targetNumber { get; private set; } = SquatTargets.DefaultNumber;

    /// <summary>Groups of the running round.</summary>
    public int targetGroup { get; private set; } = SquatTargets.DefaultGroup;

    /// <summary>Groups finished in this round.</summary>
    public int curGroup { get; private set; }

    /// <summary>The round is running: training time advances, squat tips may show.</summary>
    public bool isStart { get; private set; }

    /// <summary>Resting between groups or after the last one.</summary>
    public bool isRest { get; private set; }

    /// <summary>The round's training clock.</summary>
    public RoundClock Clock { get; } = new();

    /// <summary>Seconds of training in this round.</summary>
    public float trainTime => (float)Clock.Seconds;

    /// <summary>True from StartGame to ExitGame.</summary>
    public bool InRound { get; private set; }

    /// <summary>The pause is up: the time scale is 0 until <see cref="Continue"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>The last group was won.</summary>
    public bool IsVictory => InRound && curGroup >= targetGroup;

    /// <summary>The camera panel while it is open for this round.</summary>
    public ISquatCamera? Camera => camera;

    /// <summary>A round was set up (after the in-game panel was shown).</summary>
    public event Action? RoundStarted;

    /// <summary>A group began; the argument is its index from 0.</summary>
    public event Action<int>? GroupBegan;

    /// <summary>The round ended (exit).</summary>
    public event Action? RoundEnded;

    public static Squat? Of(World world) => world.GetService<Squat>() is { Destroyed: false } s ? s : null;

    private ISoundPlayer? Sounds => World.GetService<ISoundPlayer>();

    private IAudioManager? Audio => World.GetService<IAudioManager>() ?? AudioManager.Of(World);

    protected override void Awake()
    {
        World.SetService(this);
        hall = Hall.Of(World);
        if (hall is not null) hall.Quitting += OnAppQuitting;
    }

    protected override void OnDestroy()
    {
        if (hall is not null) hall.Quitting -= OnAppQuitting;
        if (paused) RestoreTimeScale();
        World.RemoveService(this);
    }

    /// <summary>Scene set-up: opens the guide.</summary>
    public void UIInit()
    {
        if (UIManager.Of(World)?.Open<UIGuide>(UIGuide.Key, true) is { } guide) Guide = guide;
        else Guide?.Show();
    }

    /// <summary>Starts a round: a fresh in-game panel, player and first monster, the music and the start report.</summary>
    public void StartGame()
    {
        if (paused) RestoreTimeScale();
        startFrame = Time.FrameCount;
        targetNumber = SquatTargets.Number(Guide?.targetNumber ?? StoredInt(SquatTargets.NumberKey));
        targetGroup = SquatTargets.Group(Guide?.targetGroup ?? StoredInt(SquatTargets.GroupKey));
        InRound = true;
        isStart = false;
        isRest = false;
        curGroup = 0;
        begunGroup = -1;
        resultOpened = false;
        Clock.Reset();
        Health.Init(targetNumber);
        CloseCamera(destroy: false);
        RecycleBalls();

        foreach (var m in monsters)
        {
            if (!m.Destroyed) Recycle(m.GameObject);
        }
        monsters.Clear();
        enemy = null;
        if (player is { Destroyed: false } old)
        {
            old.Stop();
            Recycle(old.GameObject);
        }
        player = Allocate<PlayerController>(PlayerKey);
        if (player is not null)
        {
            player.numbers = 0;
            Place(player.GameObject, PlayerController.Position);
        }
        CreateEnemy(0);

        OpenHud();
        Audio?.PlayMusic(Music);
        Login.Of(World).HttpStartGame(Fid, Style, [targetNumber, targetGroup]);
        RoundStarted?.Invoke();
    }

    /// <summary>A group starts (the end of the start tip): the round runs, the player gets ready, full health,
    /// the group's monster, the go-down tip. Ignored outside a round, after the last group and for a group already begun.</summary>
    public void BeginGroup()
    {
        if (!InRound || paused || curGroup >= targetGroup || begunGroup == curGroup) return;
        begunGroup = curGroup;
        isStart = true;
        isRest = false;
        Clock.SetRunning(true);
        player?.ReadyToSquat();
        Health.Init(targetNumber);
        CreateEnemy(curGroup);
        Hud?.ShowHealth();
        Hud?.DownTip();
        GroupBegan?.Invoke(curGroup);
    }

    /// <summary>Makes the monster of group <paramref name="group"/> when there is none.</summary>
    public void CreateEnemy(int group)
    {
        if (enemy is { Destroyed: false }) return;
        enemy = Allocate<Enemy>(EnemyKey(group));
        if (enemy is null) return;
        Place(enemy.GameObject, Enemy.Position);
        if (!monsters.Contains(enemy)) monsters.Add(enemy);
    }

    /// <summary>Resource key of the monster of group <paramref name="group"/> (from 0).</summary>
    public static string EnemyKey(int group) => EnemyKeyPrefix + group + ".prefab";

    /// <summary>Ends the round and shows the guide again. The monster stays until the next round.</summary>
    public void ExitGame()
    {
        if (!InRound) return;
        if (Login.Of(World).StartId is { } id && resultOpened) ReportExit(id);
        if (paused) RestoreTimeScale();
        InRound = false;
        isStart = false;
        isRest = false;
        resultOpened = false;
        Clock.Reset();
        RecycleBalls();
        if (player is { Destroyed: false } p)
        {
            p.numbers = 0;
            p.Stop();
            p.GameObject.SetActive(false);
        }
        CloseCamera(destroy: true);
        Hud?.Close();
        Audio?.StopCurMusic();
        RoundEnded?.Invoke();
        Guide?.Show();
        SDKManager.Of(World)?.PageEnd("Game_Squat");
    }

    /// <summary>The HUD's pause button: time scale 0, the result page in its continue state. Ignored outside a
    /// round and while a pause is already up.</summary>
    public void PauseGame()
    {
        if (!InRound || paused) return;
        paused = true;
        isStartBeforePause = isStart;
        isStart = false;
        Clock.SetRunning(false);
        TimeScaleRequests.Of(World).Set(TimeScaleRequests.Pause, 0f);
        Hud?.OpenTarget(false);
    }

    /// <summary>The result page's Continue: the time scale and the running state as they were before the pause.</summary>
    public void Continue()
    {
        if (!paused) return;
        RestoreTimeScale();
        isStart = isStartBeforePause;
        Clock.SetRunning(isStart);
    }

    /// <summary>The result page's Again: the exit report when a start record is held, then a new round. Acts once per round.</summary>
    public void Again()
    {
        if (!InRound || startFrame == Time.FrameCount) return;
        if (Login.Of(World).StartId is { } id) ReportExit(id);
        StartGame();
    }

    /// <summary>The result page opened: a stop report when a start record is held, else a start report.</summary>
    public void ReportResultOpened()
    {
        if (!InRound) return;
        resultOpened = true;
        var login = Login.Of(World);
        if (login.StartId is { } id)
        {
            var n = player?.numbers ?? 0;
            login.HttpStopGame(id, Fid, n, (int)trainTime, n, 0);
        }
        else
        {
            login.HttpStartGame(Fid, Style, [targetNumber, targetGroup]);
        }
    }

    /// <summary>A ball of <paramref name="damage"/> was launched: the rating, the health, and at 0 the group's end.</summary>
    public void BallLaunched(float damage)
    {
        if (!InRound) return;
        Hud?.RatingTip(damage == 1f);
        if (!Health.Launch(damage)) return;
        curGroup++;
        isRest = true;
        if (curGroup < targetGroup)
        {
            Sounds?.PlaySound(NiceSound, true);
            player?.Rest();
            Hud?.NiceTip();
        }
        else
        {
            isStart = false;
            Clock.SetRunning(false);
            player?.Rest();
            Sounds?.PlaySound(VictorySound, true);
            camera?.TakeScreenshot();
            Hud?.VitoryTip();
        }
    }

    /// <summary>A ball of <paramref name="damage"/> reached the monster: the last pip above 0 loses it, and an
    /// emptied pip counts a squat. Returns the health read before, which was lowered at launch.</summary>
    public float BallArrived(float damage)
    {
        var health = Health.targetValue;
        var pip = Health.Arrive(damage, out var emptied);
        if (emptied && player is not null) player.numbers++;
        if (pip >= 0) Hud?.PipHit(pip);
        return health;
    }

    /// <summary>The monster finished dying: it goes back to the pool and the group has none.</summary>
    public void EnemyGone(Enemy gone)
    {
        if (enemy == gone) enemy = null;
        Recycle(gone.GameObject);
    }

    /// <summary>Opens the camera panel for a group (the player got ready); once per group.</summary>
    public ISquatCamera? OpenCamera()
    {
        if (!InRound) return null;
        camera ??= CameraFactory is { } make ? make(this) : PanelCamera.Open(this);
        return camera;
    }

    /// <summary>Closes the camera panel; <paramref name="destroy"/> also removes it.</summary>
    public void CloseCamera(bool destroy)
    {
        var open = camera;
        camera = null;
        if (destroy)
        {
            if (open is not null) open.Destroy();
            else if (CameraFactory is null) PanelCamera.DestroyPanel(World);
        }
        else
        {
            open?.Close();
        }
    }

    /// <summary>An object of template <paramref name="key"/> from the object pool, active; a plain object built in
    /// code when the template is missing (logged once per key), so a round still runs.</summary>
    public GameObject? Allocate(string key)
    {
        var pool = ObjectPool.Of(World);
        if (pool is null)
        {
            var loose = SquatFallbacks.Build(World, key);
            loose?.SetActive(true);
            return loose;
        }
        if (pool.Count(key) == 0 && ResourceManager.Of(World)?.resourceRead is { } read && !read.Source.Exists(key)
            && missingTemplates.Add(key))
        {
            Log.Warning($"squat: template {key} is missing; a plain object stands in");
        }
        if (!missingTemplates.Contains(key) || pool.Count(key) > 0)
        {
            if (pool.Allocate(key, true) is { } go) return go;
            if (missingTemplates.Add(key)) Log.Warning($"squat: template {key} is missing; a plain object stands in");
        }
        if (SquatFallbacks.Build(World, key, pool.GameObject.Scene) is not { } made) return null;
        made.SetActive(false);
        pool.Add(key, made);
        return pool.Allocate(key, true);
    }

    /// <summary>A pooled effect of template <paramref name="key"/> at <paramref name="position"/> with
    /// <paramref name="scale"/>; it goes back to the pool when it has played.</summary>
    public GameObject? SpawnEffect(string key, Vector3 position, Vector3 scale)
    {
        if (Allocate(key) is not { } go) return null;
        var t = go.GetComponent<Transform3D>() ?? go.AddComponent<Transform3D>();
        t.Position = position;
        t.LocalScale = scale;
        if (go.GetComponent<EffectRecycle>() is null) go.AddComponent<EffectRecycle>();
        return go;
    }

    /// <summary>The <typeparamref name="T"/> of an object of template <paramref name="key"/> (see <see cref="Allocate(string)"/>);
    /// a template without one gets one on its root (logged).</summary>
    public T? Allocate<T>(string key) where T : Component, new()
    {
        if (Allocate(key) is not { } go) return null;
        if (go.GetComponentInChildren<T>(true) is { } found) return found;
        Log.Warning($"squat: template {key} has no {typeof(T).Name}; one is added");
        return go.AddComponent<T>();
    }

    /// <summary>Returns <paramref name="go"/> to the object pool (deactivated when the pool does not know it).</summary>
    public void Recycle(GameObject? go)
    {
        if (go is null || go.Destroyed) return;
        if (ObjectPool.Of(World)?.Recycle(go) != true) go.SetActive(false);
    }

    /// <summary>A ball left the player: it flies until it bursts or leaves the view.</summary>
    internal void TrackBall(GameObject ball)
    {
        if (!balls.Contains(ball)) balls.Add(ball);
    }

    /// <summary>A ball went back to the pool.</summary>
    internal void ForgetBall(GameObject ball) => balls.Remove(ball);

    /// <summary>Balls charging or in flight; they would hit the next round's monster, so they go back at round start and end.</summary>
    private void RecycleBalls()
    {
        player?.DropBall();
        foreach (var b in balls.ToArray())
        {
            if (b.GetComponent<Bullet>() is { } bullet) bullet.attack = false;
            Recycle(b);
        }
        balls.Clear();
    }

    /// <summary>Puts a character's root where the arena expects it; its template keeps its own turn and scale.</summary>
    private static void Place(GameObject go, Vector3 position)
    {
        if (go.GetComponent<Transform3D>() is { } t) t.Position = position;
    }

    private void ReportExit(string id)
    {
        var n = player?.numbers ?? 0;
        Login.Of(World).HttpExitGame(id, Fid, n, (int)trainTime, n, 0);
    }

    private void OpenHud()
    {
        if (Hud is not null && HudFactory is null) PanelHud.Destroy(World, Hud);
        Hud = HudFactory is { } make ? make(this) : PanelHud.Open(World, HudKey);
        Hud?.Show(this);
    }

    /// <summary>Lifts the pause; whatever else asks for a time scale decides again.</summary>
    private void RestoreTimeScale()
    {
        paused = false;
        TimeScaleRequests.Of(World).Release(TimeScaleRequests.Pause);
    }

    private int StoredInt(string key) => World.GetService<IPreferences>()?.GetInt(key) ?? 0;

    protected override void FixedUpdate()
    {
        if (!InRound) return;
        Clock.Advance(Time.FixedDeltaTime);
        Hud?.Ticked();
    }

    /// <summary>The app is ending: a round in progress ends with its end reported.</summary>
    private void OnAppQuitting()
    {
        if (!InRound) return;
        resultOpened = true;
        ExitGame();
    }

    /// <summary>The window was minimised: a running round pauses as with the pause button.</summary>
    protected override void OnApplicationPause(bool pausedApp)
    {
        if (pausedApp && InRound && !paused) PauseGame();
    }
}
