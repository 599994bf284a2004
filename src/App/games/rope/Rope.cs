using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// Round controller of the jump-rope game and the one owner of a round's rules: it starts and ends rounds, counts
/// the jumps its camera panel detects (or the Q key gives), notices idling, runs the round's own clock on the fixed
/// step, completes a round at its target and opens the result. The in-game panel, the jumper and the result page
/// are told what happened through its events; none of them writes the round's state.
/// </summary>
public sealed class Rope : Component
{
    public const int Fid = 1001;

    /// <summary>The jumper's template.</summary>
    public const string PlayerKey = "Assets/Games/Rope/Prefabs/Game/Player.prefab";

    public const string JumpSound = "Assets/Games/Rope/Audios/jump1.mp3";
    public const string VictorySound = "Assets/Games/Rope/Audios/Victory1.mp3";

    /// <summary>Seconds of game time without a jump after which the user counts as idle.</summary>
    public const float IdleSeconds = 5f;

    /// <summary>Seconds of game time from completion to the result page.</summary>
    public const float ResultDelaySeconds = 6f;

    private SequenceNode? resultDelay;
    private UIRender? camera;
    private PlayerController? player;
    private int roundTarget;
    private float idleTime;
    private bool startReported;
    private Hall? hall;

    public GameModel GameModelType = GameModel.Timing;

    /// <summary>Idle seconds shown under the idle tip: 5 when idling is noticed, then growing with frame time.</summary>
    public float pauseTimeAdd { get; private set; }

    /// <summary>The clock is stopped (new round, pause button) until the next counted jump.</summary>
    public bool isPause { get; private set; }

    /// <summary>At least one jump was counted since the last exit.</summary>
    public bool isStart { get; private set; }

    /// <summary>The user stopped jumping for 5 s; the clock keeps running.</summary>
    public bool isRelax { get; private set; }

    /// <summary><see cref="pauseTimeAdd"/> is growing.</summary>
    public bool BeginAddPauseTime { get; private set; }

    public bool TargetComplete { get; private set; }

    /// <summary>The completion display or the result is up; jumps are ignored.</summary>
    public bool OpenTarget { get; internal set; }

    /// <summary>Jumps counted in this round: the count shown and reported.</summary>
    public int onceJumps { get; private set; }

    /// <summary>The round's own clock: running from the first jump, stopped by the pause button and at completion.</summary>
    public RoundClock Clock { get; } = new();

    /// <summary>The clock as the round shows it: elapsed seconds in Free mode, remaining seconds in Timing mode (it may
    /// go slightly below 0 on the step that runs it out, and is 0 from completion on); 0 outside a round.</summary>
    public float onceTime => !InRound ? 0f
        : GameModelType == GameModel.Free ? (float)Clock.Seconds
        : TargetComplete ? 0f : (float)(roundTarget * 60.0 - Clock.Seconds);

    /// <summary>The start page that holds the target.</summary>
    public IRopeGuide? Guide;

    /// <summary>Creates the jumper's object; by default from its template, else a child of this object.</summary>
    public Func<Rope, PlayerController>? PlayerFactory;

    /// <summary>The result page's state and figures.</summary>
    public RopeResult Result { get; private set; } = null!;

    /// <summary>Counts rounds started in this scene; lets the result know whose figures it holds.</summary>
    public int RoundNumber { get; private set; }

    /// <summary>True from StartGame to ExitGame.</summary>
    public bool InRound { get; private set; }

    /// <summary>The jumper, once made and while it exists.</summary>
    public PlayerController? Player => player is { Destroyed: false } p ? p : null;

    /// <summary>The camera panel opened for the current round, or none.</summary>
    public UIRender? Camera => camera is { Destroyed: false } c ? c : null;

    /// <summary>The target: the round's while one runs, else the guide's (minutes in Timing, jumps in Free).</summary>
    public int Target => InRound ? roundTarget : Guide?.targetValue ?? RopeTargets.Default(GameModelType);

    /// <summary>A round was set up: clock at its start value, count 0, waiting for the first jump.</summary>
    public event Action? RoundStarted;

    /// <summary>A jump was counted; the argument is the round's count.</summary>
    public event Action<int>? JumpCounted;

    /// <summary>A counted jump ended a pause or idling.</summary>
    public event Action? Resumed;

    /// <summary>The user has not jumped for <see cref="IdleSeconds"/>.</summary>
    public event Action? IdleBegan;

    /// <summary>The pause button stopped the clock.</summary>
    public event Action? Paused;

    /// <summary>The round reached its target; the result follows <see cref="ResultDelaySeconds"/> later.</summary>
    public event Action? Completed;

    /// <summary>A fixed step of a round in progress passed (after the clock rule ran).</summary>
    public event Action? Ticked;

    /// <summary>The round ended (exit).</summary>
    public event Action? RoundEnded;

    /// <summary>The round controller of <paramref name="world"/> while it exists; none otherwise.</summary>
    public static Rope? Of(World world) => world.GetService<Rope>() is { Destroyed: false } rope ? rope : null;

    private ISoundPlayer? Sounds => World.GetService<ISoundPlayer>();

    protected override void Awake()
    {
        World.SetService(this);
        Result = new RopeResult(this);
        hall = Hall.Of(World);
        if (hall is not null) hall.Quitting += OnAppQuitting;
    }

    protected override void OnDestroy()
    {
        if (hall is not null) hall.Quitting -= OnAppQuitting;
        World.RemoveService(this);
    }

    /// <summary>Scene set-up: Timing mode and the guide on top.</summary>
    public void UIInit()
    {
        GameModelType = GameModel.Timing;
        if (UIManager.Of(World)?.Open<UIGuide>(UIGuide.Key, true) is { } guide) Guide = guide;
        else Guide?.Show();
    }

    /// <summary>Starts a round: opens the camera panel and the in-game panel (when there is a UI), resets the round
    /// and the jumper, and reports the start once the camera is settled (at once without a camera panel).</summary>
    public void StartGame()
    {
        resultDelay?.Stop();
        resultDelay = null;
        RoundNumber++;
        InRound = true;
        roundTarget = Guide?.targetValue ?? RopeTargets.Default(GameModelType);
        isPause = true;
        isRelax = false;
        BeginAddPauseTime = false;
        TargetComplete = false;
        OpenTarget = false;
        onceJumps = 0;
        idleTime = 0;
        Clock.Reset();
        startReported = false;

        var ui = UIManager.Of(World);
        if (ui?.Open<UIRender>(UIRender.Key, false) is { } panel) OpenCamera(panel);
        if (ui?.Open<UIGame>(UIGame.Key, true) is { } hud) hud.Show(this);
        RoundStarted?.Invoke();

        player = Player ?? CreatePlayer();
        player.Init();

        if (Camera is not { IsSettled: false }) ReportStart();
    }

    /// <summary>Creates the jumper (once per scene).</summary>
    public PlayerController CreatePlayer()
    {
        if (Player is { } existing) return existing;
        player = PlayerFactory?.Invoke(this) ?? FromTemplate() ?? GameObject.CreateChild("Player").AddComponent<PlayerController>();
        return player;
    }

    /// <summary>Counts one jump (from the camera panel, the Q key or the hidden button). Ignored outside a round and
    /// while the completion display or the result is up.</summary>
    public void Jump()
    {
        if (!InRound || OpenTarget) return;
        if (isPause || isRelax)
        {
            isPause = false;
            isRelax = false;
            if (GameModelType == GameModel.Timing || !TargetComplete)
            {
                BeginAddPauseTime = false;
                Resumed?.Invoke();
            }
        }
        Sounds?.PlaySound(JumpSound, true);
        idleTime = 0;
        onceJumps++;
        if (GameModelType == GameModel.Timing || !TargetComplete)
        {
            isStart = true;
            RunClock();
            JumpCounted?.Invoke(onceJumps);
            if (GameModelType == GameModel.Free && onceJumps == roundTarget)
            {
                TargetComplete = true;
                RunClock();
                Sounds?.PlaySound(VictorySound, true);
                CompleteRound();
            }
        }
        Player?.Jump();
    }

    /// <summary>Ends the round (exit button, shared result exit, camera refused) and shows the guide again.</summary>
    public void ExitGame() => EndRound(report: Result.Exists);

    /// <summary>Ends the round; its end is reported when <paramref name="report"/> is set and a start record is held.</summary>
    private void EndRound(bool report)
    {
        if (Login.Of(World).StartId is { } id && report)
        {
            var f = Result.FiguresOfThisRound();
            Login.Of(World).HttpExitGame(id, Fid, f.calories, f.duration, f.value, 0);
        }
        resultDelay?.Stop();
        resultDelay = null;
        isStart = false;
        isPause = false;
        isRelax = false;
        BeginAddPauseTime = false;
        OpenTarget = false;
        InRound = false;
        Clock.Reset();
        if (UIManager.Of(World) is { } ui)
        {
            ui.Close<UIRender>();
            ui.Destroy<UIRender>();
        }
        camera = null;
        RoundEnded?.Invoke();
        Player?.GameObject.SetActive(false);
        Guide?.Show();
        SDKManager.Of(World)?.PageEnd("Game_Rope");
    }

    /// <summary>The pause button: stops the clock and opens the result in its continue state. Ignored outside a
    /// round, once the round is complete or while the result is already up.</summary>
    public void PauseGame()
    {
        if (!InRound || TargetComplete || OpenTarget) return;
        isPause = true;
        RunClock();
        Paused?.Invoke();
        Result.Open(continueState: true);
    }

    /// <summary>Removes the jumper (the guide returns to the lobby).</summary>
    public void RemovePlayer()
    {
        if (Player is { } p) World.Destroy(p.GameObject);
        player = null;
    }

    /// <summary>The round reached its target: completion display and head picture now, the result 6 s of game time later.</summary>
    private void CompleteRound()
    {
        OpenTarget = true;
        Completed?.Invoke();
        Camera?.TakeScreenshot();
        resultDelay?.Stop();
        resultDelay = SequenceAction.Sequence(this).Delay(ResultDelaySeconds).Event(ShowResultAfterCompletion).Begin();
    }

    private void ShowResultAfterCompletion()
    {
        if (!InRound) return;
        Result.Open(continueState: false);
    }

    private void OpenCamera(UIRender panel)
    {
        if (camera == panel) return;
        if (Camera is { } old) old.Settled -= OnCameraSettled;
        camera = panel;
        panel.OpenedFor(this);
        panel.Settled += OnCameraSettled;
    }

    private void OnCameraSettled(bool usable)
    {
        if (usable) ReportStart();
    }

    /// <summary>The start report of this round, once.</summary>
    private void ReportStart()
    {
        if (startReported || !InRound) return;
        startReported = true;
        Login.Of(World).HttpStartGame(Fid, (int)GameModelType, [GameModelType == GameModel.Timing ? roundTarget * 60 : roundTarget]);
    }

    /// <summary>The result sends a start report of its own when none is held; the round then sends none.</summary>
    internal void StartReportedByResult() => startReported = true;

    /// <summary>The clock runs from the first jump while the round is neither paused nor complete.</summary>
    private void RunClock() => Clock.SetRunning(InRound && isStart && !isPause && !TargetComplete);

    /// <summary>The jumper from its template under the default canvas, or none without a UI.</summary>
    private PlayerController? FromTemplate()
    {
        if (UIManager.Of(World)?.defaultCanvas is not { } canvas) return null;
        var go = Templates.Instantiate(World, PlayerKey, canvas.GameObject);
        var made = go?.GetComponent<PlayerController>();
        if (go is not null && made is null)
        {
            Log.Error($"template {PlayerKey} has no PlayerController");
            World.Destroy(go);
        }
        return made;
    }

    protected override void Update()
    {
        if (!InRound) return;
        if (World.Input.GetKeyDown(Key.Q)) Jump();
        if (BeginAddPauseTime) pauseTimeAdd += Time.DeltaTime;
        if (isPause || TargetComplete || isRelax) return;
        idleTime += Time.DeltaTime;
        if (idleTime < IdleSeconds) return;
        isRelax = true;
        idleTime = 0;
        pauseTimeAdd = IdleSeconds;
        BeginAddPauseTime = true;
        IdleBegan?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (!InRound) return;
        if (GameModelType == GameModel.Timing && Clock.IsRunning && onceTime <= 0)
        {
            TargetComplete = true;
            RunClock();
            Sounds?.PlaySound(VictorySound, true);
            CompleteRound();
        }
        else
        {
            Clock.Advance(Time.FixedDeltaTime);
        }
        Ticked?.Invoke();
    }

    /// <summary>The app is ending: a round in progress ends with its end reported, also when no result was opened.</summary>
    private void OnAppQuitting()
    {
        if (!InRound) return;
        if (Result.IsOpen) Result.Close();
        EndRound(report: true);
    }

    /// <summary>The app went to the background (window minimised): a running round pauses as with the pause button.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && InRound && isStart && !isPause) PauseGame();
    }
}
