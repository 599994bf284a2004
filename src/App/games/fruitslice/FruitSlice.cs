using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// Round controller of the fruit-slice game and the owner of a round's rules: lifecycle, pause, the spawner, kills,
/// combos, score, lives, end checks and the exercise reports. Panels read its state and never write it.
/// </summary>
public sealed class FruitSlice : Component
{
    public const int Fid = 1002;

    public const string KnifeKey = "Assets/Games/FruitSlice/Prefabs/Game/Knife13.prefab";
    public const string MusicKey = "Assets/Games/FruitSlice/Audios/fruitBGM.mp3";

    /// <summary>Seconds of game time within which a kill continues the chain.</summary>
    public const float ComboWindow = 0.2f;

    /// <summary>Seconds of real time from a chain's last kill to its bonus (the HUD's combo animation).</summary>
    public const float ComboBonusDelay = 2.0f;

    /// <summary>Fixed step outside slow motion.</summary>
    public const float NormalFixedStep = 1f / 30f;

    internal const string PauseKey = TimeScaleRequests.Pause;

    private FruitSpawner? spawner;
    private SequenceNode? finish;
    private bool startCountDown;
    private bool ArcadeStartCountAdd;
    private double hitTime = double.NegativeInfinity;
    private int bankedBonus;
    private float bonusDue = -1f;
    private bool clearAtFrameEnd;

    /// <summary>The start page that holds the mode and the target.</summary>
    public IFruitGuide? Guide;

    /// <summary>The in-game panel.</summary>
    public IFruitHud? Hud;

    /// <summary>The two hands.</summary>
    public Knife?[] knifes = new Knife?[2];

    /// <summary>Makes a virus from its template key (inactive); by default from the object pool, else a plain object.</summary>
    public Func<string, GameObject?>? ItemFactory;

    /// <summary>Makes a hand; by default from its template, else a plain object.</summary>
    public Func<int, Knife>? KnifeFactory;

    /// <summary>The configuration table's text; by default the app's asset.</summary>
    public Func<string?>? ConfigText;

    /// <summary>Random source for the spawns (replaceable for tests).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The hand mapping of key points onto the canvas and the play plane.</summary>
    public HandMapping Mapping { get; } = new();

    /// <summary>The scene camera.</summary>
    public Camera3D? mainCamera;

    /// <summary>A game is running.</summary>
    public bool IsStartGame { get; private set; }

    /// <summary>The mode of the current game.</summary>
    public GameModel gameModel { get; private set; } = GameModel.Arcade;

    /// <summary>Viruses to catch in Target mode.</summary>
    public int targetValue { get; private set; } = FruitTargets.Default;

    /// <summary>Kills in this game.</summary>
    public int onceBDKill { get; private set; }

    /// <summary>Score in this game, never below 0.</summary>
    public int BDScore { get; private set; }

    /// <summary>Seconds of play (stages, reported duration).</summary>
    public float onceTime { get; private set; }

    /// <summary>Seconds shown by the clock.</summary>
    public float time { get; private set; }

    /// <summary>Lives left in Arcade mode.</summary>
    public int mistakesNum { get; private set; } = 3;

    /// <summary>The Target game has finished.</summary>
    public bool TargetComplete { get; private set; }

    /// <summary>Current chain length.</summary>
    public int hitCount { get; private set; }

    /// <summary>Bonus waiting to be added when the combo animation ends.</summary>
    public int hitScore { get; private set; }

    /// <summary>The running spawner, once a game has begun.</summary>
    public FruitSpawner? Spawner => spawner;

    /// <summary>Active viruses, bombs and bosses.</summary>
    public List<Item> ActiveItems { get; } = [];

    /// <summary>Paused by the pause button.</summary>
    public bool IsPaused => TimeScaleRequests.Of(World).IsHeld(PauseKey);

    /// <summary>The game ended: result page in its next-game state.</summary>
    public event Action? Ended;

    public static FruitSlice? Of(World world) => world.GetService<FruitSlice>() is { Destroyed: false } f ? f : null;

    private ISoundPlayer? Sounds => World.GetService<ISoundPlayer>();

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy()
    {
        ResumeVolume();
        World.RemoveService(this);
    }

    /// <summary>Scene set-up: opens the guide.</summary>
    public void UIInit()
    {
        if (UIManager.Of(World)?.Open<UIGuide>(UIGuide.Key, true) is { } guide) Guide = guide;
        else Guide?.Show();
    }

    /// <summary>Prepares a game: hands, camera panel, teaching panel, HUD.</summary>
    public void Init()
    {
        for (var i = 0; i < 2; i++)
        {
            if (knifes[i] is not { Destroyed: false }) knifes[i] = CreateKnife(i);
            knifes[i]!.GameObject.SetActive(true);
        }
        var ui = UIManager.Of(World);
        if (ui?.Open<UIRender>(UIRender.Key, false) is { } render) render.OpenedFor(this);
        ui?.Open<UITeach>(UITeach.Key, true);
        if (ui?.Open<UIGame>(UIGame.Key, true) is { } hud) Hud = hud;
        UIGameInit();
        Hud?.Show(this);
        OnGameResume();
        ResetCamera();
    }

    /// <summary>Resets the game's figures, the combo state and the Arcade configuration.</summary>
    public void UIGameInit()
    {
        gameModel = Guide?.gameModel ?? gameModel;
        targetValue = Guide is { } g ? FruitTargets.Stored(g.targetValue) : targetValue;
        TargetComplete = false;
        onceBDKill = 0;
        BDScore = 0;
        onceTime = 0;
        time = 0;
        startCountDown = false;
        ArcadeStartCountAdd = false;
        mistakesNum = 3;
        hitCount = 0;
        hitScore = 0;
        bankedBonus = 0;
        bonusDue = -1f;
        hitTime = double.NegativeInfinity;
    }

    /// <summary>Both practice viruses caught: the countdown, the start report.</summary>
    public void StartGame()
    {
        if (!IsStartGame)
        {
            IsStartGame = true;
            if (UIManager.Of(World)?.Open<UICountdown>(UICountdown.Key, true) is { } countdown)
            {
                countdown.countdonwEnd = OnCountdownEnd;
            }
        }
        ReportStart();
    }

    /// <summary>The countdown ended: the spawner and the clock start.</summary>
    public void OnCountdownEnd()
    {
        UIManager.Of(World)?.Get<UICountdown>()?.Close();
        if (!IsStartGame) return;
        spawner = new FruitSpawner(SpawnItem, Random);
        if (gameModel == GameModel.Target)
        {
            startCountDown = true;
            spawner.StartTarget(() => onceBDKill, targetValue, () => time, BossReward);
        }
        else
        {
            ArcadeStartCountAdd = true;
            spawner.StartArcade(() => onceTime, FruitSliceConfig.Parse(ReadConfig()));
        }
        Audio?.PlayMusic(MusicKey);
    }

    /// <summary>Stops the game.</summary>
    public void StopGame()
    {
        Log.Info("游戏结束");
        IsStartGame = false;
        startCountDown = false;
        ArcadeStartCountAdd = false;
        finish?.Stop();
        finish = null;
        spawner?.Stop();
        ReleaseScale("boss");
        ReleaseScale("flash");
        SetFixedStep(NormalFixedStep);
        ClearItems();
        foreach (var k in knifes)
        {
            if (k is { Destroyed: false }) k.GameObject.SetActive(false);
        }
        Audio?.StopCurMusic();
    }

    /// <summary>Leaves the game for the guide.</summary>
    public void ExitGame()
    {
        if (UIManager.Of(World)?.Get<UITarget>() is not null) ReportExit();
        onceTime = 0;
        onceBDKill = 0;
        StopGame();
        ReleaseScale(PauseKey);
        ResumeVolume();
        if (UIManager.Of(World) is { } ui)
        {
            ui.Close<UIRender>();
            ui.Destroy<UIRender>();
            ui.Get<UIGame>()?.Close();
            ui.Get<UITeach>()?.Close();
        }
        Guide?.Show();
        SDKManager.Of(World)?.PageEnd("Game_FruitSlice");
    }

    /// <summary>Pause (time scale 0, sound off).</summary>
    public void OnGamePause()
    {
        SetScale(PauseKey, 0f);
        Audio?.DisableVolume();
        EventManager.Of(World).Dispatch("DisableVolume");
        if (UIManager.Of(World)?.Open<UITarget>(UITarget.Key, true) is { } page) page.ContinueState();
    }

    /// <summary>Resume (time scale back, sound on).</summary>
    public void OnGameResume()
    {
        ReleaseScale(PauseKey);
        ResumeVolume();
    }

    /// <summary>The result page's next game: the exit report when a start record is held, then <see cref="Init"/>.</summary>
    public void NextGame()
    {
        ReportExit();
        Init();
        onceTime = 0;
        onceBDKill = 0;
    }

    /// <summary>The result page opened: a stop report when a start record exists, else a start report.</summary>
    public void ReportResultOpened()
    {
        var login = Login.Of(World);
        if (login.StartId is { } id) login.HttpStopGame(id, Fid, Calories(onceBDKill), (int)onceTime, onceBDKill, BDScore);
        else ReportStart();
    }

    /// <summary>Kilocalories for <paramref name="kills"/>: a tenth each, halves to even.</summary>
    public static int Calories(int kills) => (int)Math.Round(kills * 0.1, MidpointRounding.ToEven);

    /// <summary>The key points of one detection: moves the hands.</summary>
    public void setDetectionResult(FTBodyPoint[]? points)
    {
        if (points is not { Length: >= 8 }) return;
        if (knifes[0] is not { Destroyed: false } || knifes[1] is not { Destroyed: false }) return;
        if (UIManager.Of(World)?.Get<UIRender>() is { } render && render.UprightSize.X > 0)
        {
            Mapping.Update(render.UprightSize, render.PictureRect, CanvasSize());
        }
        MoveHand(knifes[0]!, points[4], points[6]);
        MoveHand(knifes[1]!, points[5], points[7]);
    }

    private void MoveHand(Knife knife, FTBodyPoint elbow, FTBodyPoint wrist)
    {
        if (wrist.confidence > HandMapping.MinScore)
        {
            knife.OnDrag(Mapping.HandPoint(new Vector2(elbow.x, elbow.y), new Vector2(wrist.x, wrist.y)));
        }
        else
        {
            knife.OnDragEnd();
        }
    }

    private Vector2 CanvasSize() =>
        UIManager.Of(World)?.defaultCanvas is { } c ? new Vector2(c.RectTransform.Rect.Width, c.RectTransform.Rect.Height) : Mapping.CanvasSize;

    /// <summary>A practice virus was registered (teaching panel) or removed; the hands test them too.</summary>
    public List<UIItem> PracticeItems { get; } = [];

    /// <summary>A virus was caught or the boss hit: kills and the combo chain.</summary>
    public void AddHit()
    {
        if (gameModel == GameModel.Arcade || onceBDKill < targetValue) onceBDKill++;
        Hud?.KillsChanged();
        var now = Time.Now;
        if (now - hitTime < ComboWindow - 1e-6)
        {
            hitCount++;
            if (hitCount >= 2)
            {
                hitScore = bankedBonus + 5 * hitCount;
                bonusDue = ComboBonusDelay;
                Hud?.Combo(hitCount);
            }
        }
        else
        {
            // A new chain: what the previous one earned is still added when the combo animation ends.
            bankedBonus = hitScore;
            hitCount = 1;
        }
        hitTime = now;
    }

    /// <summary>Adds <paramref name="s"/> to the score; the score never drops below 0.</summary>
    public void AddScore(int s) => BDScore = Math.Max(BDScore + s, 0);

    /// <summary>A bomb breaks the chain; a pending bonus is still added.</summary>
    public void AbortComboHit()
    {
        hitCount = 0;
        bankedBonus = hitScore;
        Hud?.ComboAborted();
    }

    /// <summary>Arcade: a virus fell out; a life is lost while any are left.</summary>
    public void mistakesNumAdd()
    {
        if (gameModel != GameModel.Arcade || !IsStartGame || mistakesNum <= 0) return;
        mistakesNum--;
        Hud?.LifeLost(mistakesNum);
    }

    /// <summary>Arcade: with no lives left the game ends.</summary>
    public void ArcadeCheckForStop()
    {
        if (!IsStartGame || gameModel != GameModel.Arcade || mistakesNum > 0) return;
        EndWithResult();
    }

    /// <summary>A bomb was hit: the flash, the clear at the end of this frame, and in Arcade the end.</summary>
    internal void BombHit(Item bomb, Vector3 point)
    {
        ShakeCamera(BombShakeSeconds, BombShakeVibrato);
        AddScore(bomb.score);
        AbortComboHit();
        SetScale("flash", 0f);
        clearAtFrameEnd = true;
        var flash = Templates.Instantiate(World, CleanScreen.Key, UIManager.Of(World)?.defaultCanvas?.GameObject);
        if (flash?.GetComponent<CleanScreen>() is { } screen) screen.Finished += () => ReleaseScale("flash");
        else
        {
            if (flash is not null) World.Destroy(flash);
            Log.Info($"fruit: no flash template {CleanScreen.Key}; the flash is skipped");
            flashFallback = 1f;
        }
        if (gameModel == GameModel.Arcade && IsStartGame)
        {
            Log.Info("切到炸弹");
            EndWithResult();
        }
    }

    private float flashFallback = -1f;

    public const float CameraMoveSeconds = 0.3f;
    public const float BombShakeSeconds = 1f;
    public const int BombShakeVibrato = 5;
    public const float BossShakeSeconds = 0.2f;
    public const int BossShakeVibrato = 2;
    private const float ShakeStrength = 0.5f;

    private Tween? cameraMove;
    private Tween? cameraShake;

    /// <summary>Moves the camera to <paramref name="to"/> over 0.3 s of real time (linear), then runs <paramref name="done"/>;
    /// at once without a camera.</summary>
    internal void MoveCamera(Vector3 to, Action? done = null)
    {
        if (mainCamera is not { Destroyed: false } cam)
        {
            done?.Invoke();
            return;
        }
        cameraShake?.Kill();
        cameraMove?.Kill();
        cameraMove = Pose.Of(cam).DOMove(to, CameraMoveSeconds).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() =>
            {
                cameraMove = null;
                done?.Invoke();
            });
    }

    /// <summary>Shakes the camera in the x-y plane on real time, fading; a shake already running starts over from
    /// where the camera rests.</summary>
    internal void ShakeCamera(float seconds, int vibrato, Action? done = null)
    {
        if (mainCamera is not { Destroyed: false } cam)
        {
            done?.Invoke();
            return;
        }
        cameraShake?.Kill(complete: true);
        cameraShake = Pose.Of(cam).DOShakePosition(seconds, new Vector3(ShakeStrength, ShakeStrength, 0), vibrato, 90f, fadeOut: true)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                cameraShake = null;
                done?.Invoke();
            });
    }

    /// <summary>Stops camera moves and shakes and puts the camera back where a game starts.</summary>
    private void ResetCamera()
    {
        cameraShake?.Kill();
        cameraShake = null;
        cameraMove?.Kill();
        cameraMove = null;
        if (mainCamera is { Destroyed: false } cam) Pose.Of(cam).Position = new Vector3(0, 0, -10);
    }

    /// <summary>Ends the game and opens the result in its next-game state.</summary>
    internal void EndWithResult()
    {
        StopGame();
        Ended?.Invoke();
        if (UIManager.Of(World)?.Open<UITarget>(UITarget.Key, true) is { } page) page.NextGameState();
        if (UIManager.Of(World)?.Get<UIRender>() is { } render) render.TakeScreenshot();
    }

    /// <summary>Target: the boss comes on, then the finish check.</summary>
    public void BossReward()
    {
        if (!IsStartGame) return;
        if (MakeItem(FruitSpawner.Hsem) is { } boss)
        {
            boss.itemType = Item.ItemType.Boss;
            boss.force = 350;
            boss.angle = 25;
            Pose.Of(boss).Position = new Vector3(Random.Next(2) == 0 ? 4 : -4, -4, 0);
            Pose.Of(boss).LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, 0, 0);
            Pose.Of(boss).LocalScale = new Vector3(20);
            boss.GameObject.SetActive(true);
        }
        waitingForClear = true;
    }

    private bool waitingForClear;

    private void FinishTarget()
    {
        finish = SequenceAction.Sequence(this).Delay(1.4f).Event(() =>
        {
            TargetComplete = true;
            Hud?.ShowTargetBanner();
            UIManager.Of(World)?.Get<UIRender>()?.TakeScreenshot();
        }).Delay(3f).Event(() =>
        {
            if (IsStartGame) EndWithResult();
        }).Begin();
    }

    private static readonly Vector3[] TargetStarts = [new(-4, -4, 0), new(-4, -8, 0), new(4, -4, 0), new(4, -8, 0)];
    private static readonly Vector3[] ArcadeStarts =
        [new(-4, -4, 0), new(-4, -6, 0), new(4, -4, 0), new(4, -6, 0), new(0, -6, 0), new(-2, -4, 0), new(2, -4, 0)];

    private void SpawnItem(string key)
    {
        if (MakeItem(key) is not { } item) return;
        if (item.itemType == Item.ItemType.Boss) item.itemType = Item.ItemType.bd;
        Pose.Of(item).LocalScale = new Vector3(8);
        item.angle = Random.Next(10, 15);
        var starts = gameModel == GameModel.Target ? TargetStarts : ArcadeStarts;
        item.force = gameModel == GameModel.Target ? Random.Next(350, 400) : Random.Next(360, 400);
        Pose.Of(item).Position = starts[Random.Next(starts.Length)];
        Pose.Of(item).LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, 0, 0);
        item.GameObject.SetActive(true);
    }

    private Item? MakeItem(string key)
    {
        var go = ItemFactory?.Invoke(key) ?? ObjectPool.Of(World)?.Allocate(key, false);
        if (go is null)
        {
            Log.Info($"fruit: no template {key}; a plain virus stands in");
            go = World.CreateObject("Item");
            go.SetActive(false);
            var made = go.AddComponent<Item>();
            made.itemType = key == FruitSpawner.Zd ? Item.ItemType.炸弹 : key == FruitSpawner.Kabi ? Item.ItemType.kabi
                : key == FruitSpawner.Kabi1 ? Item.ItemType.kabi1 : Item.ItemType.bd;
            made.score = made.itemType == Item.ItemType.炸弹 ? -10 : 1;
            go.AddComponent<Rigidbody3D>();
            go.AddComponent<SphereCollider3D>();
        }
        return go.GetComponent<Item>();
    }

    /// <summary>Every active item back to the pool.</summary>
    public void ClearItems()
    {
        foreach (var item in ActiveItems.ToArray()) item.Recycle();
        ActiveItems.Clear();
    }

    /// <summary>The table's text from the game's assets (bundles first, then the built-in ones); none when missing.</summary>
    private string? ReadConfig()
    {
        if (ConfigText is not null) return ConfigText();
        var text = World.GetService<AssetLoader>()?.Load<TextAsset>(FruitSliceConfig.AssetPath)?.Text;
        if (text is null) Log.Warning($"{FruitSliceConfig.Name}: {FruitSliceConfig.AssetPath} could not be read; using the built-in values");
        return text;
    }

    private Knife CreateKnife(int index)
    {
        var knife = KnifeFactory?.Invoke(index);
        if (knife is null)
        {
            var go = Templates.Instantiate(World, KnifeKey, GameObject);
            knife = go?.GetComponent<Knife>();
            if (knife is null)
            {
                if (go is not null) World.Destroy(go);
                Log.Info($"fruit: no template {KnifeKey}; a plain hand stands in");
                knife = GameObject.CreateChild($"Knife{index}").AddComponent<Knife>();
            }
        }
        knife.fingerId = index;
        return knife;
    }

    private IAudioManager? Audio => World.GetService<IAudioManager>();

    private void ResumeVolume()
    {
        Audio?.EnableVolume();
        EventManager.Of(World).Dispatch("EnableVolume");
    }

    private void ReportStart() =>
        Login.Of(World).HttpStartGame(Fid, (int)gameModel, gameModel == GameModel.Target ? [targetValue] : []);

    private void ReportExit()
    {
        var login = Login.Of(World);
        if (login.StartId is { } id) login.HttpExitGame(id, Fid, Calories(onceBDKill), (int)onceTime, onceBDKill, BDScore);
    }

    /// <summary>Asks the world's time-scale owner for <paramref name="scale"/> under <paramref name="key"/> (the pause wins).</summary>
    internal void SetScale(string key, float scale) => TimeScaleRequests.Of(World).Set(key, scale);

    internal void ReleaseScale(string key) => TimeScaleRequests.Of(World).Release(key);

    /// <summary>Sets the fixed step and puts the camera panel's detection rate back to match it.</summary>
    internal void SetFixedStep(float step)
    {
        World.Time.FixedDeltaTime = step;
        UIManager.Of(World)?.Get<UIRender>()?.Detection.ResetRate();
    }

    /// <summary>Saved fixed step before a slow motion.</summary>
    public float fixedDeltaTime { get; internal set; } = NormalFixedStep;

    internal void Register(Item item)
    {
        if (!ActiveItems.Contains(item)) ActiveItems.Add(item);
    }

    internal void Unregister(Item item) => ActiveItems.Remove(item);

    protected override void Update()
    {
        spawner?.Advance(Time.DeltaTime);
        if (bonusDue >= 0)
        {
            bonusDue -= Time.UnscaledDeltaTime;
            if (bonusDue <= 0)
            {
                bonusDue = -1f;
                AddScore(hitScore);
                hitScore = 0;
                bankedBonus = 0;
            }
        }
        if (flashFallback >= 0)
        {
            flashFallback -= Time.UnscaledDeltaTime;
            if (flashFallback <= 0)
            {
                flashFallback = -1f;
                ReleaseScale("flash");
            }
        }
        if (waitingForClear && ActiveItems.Count == 0)
        {
            waitingForClear = false;
            FinishTarget();
        }
    }

    protected override void LateUpdate()
    {
        if (!clearAtFrameEnd) return;
        clearAtFrameEnd = false;
        ClearItems();
    }

    protected override void FixedUpdate()
    {
        var running = gameModel == GameModel.Target
            ? startCountDown && IsStartGame && !TargetComplete
            : ArcadeStartCountAdd && IsStartGame;
        if (!running) return;
        if (time < 0) time = 0;
        time += Time.FixedDeltaTime;
        onceTime += Time.FixedDeltaTime;
        Hud?.Ticked();
    }
}
