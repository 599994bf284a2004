using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// Round controller of the jump-rope game: starts and ends rounds, runs the round clock on the fixed step,
/// completes a round at its target and opens the result.
/// </summary>
public sealed class Rope : Component
{
    public const int Fid = 1001;

    /// <summary>The jumper's template.</summary>
    public const string PlayerKey = "Assets/Games/Rope/Prefabs/Game/Player.prefab";
    private const string VictorySound = "Assets/Games/Rope/Audios/Victory1.mp3";
    private SequenceNode? resultDelay;

    /// <summary>The live round controller, if any.</summary>
    public static Rope? Instance;

    public GameModel GameModelType = GameModel.Timing;

    /// <summary>Idle seconds shown under the idle tip.</summary>
    public float pauseTimeAdd;

    /// <summary>The clock is stopped (new round, pause button) until the next counted jump.</summary>
    public bool isPause;

    /// <summary>At least one jump was counted since the last exit.</summary>
    public bool isStart;

    /// <summary>The user stopped jumping for 5 s.</summary>
    public bool isRelax;

    public bool BeginAddPauseTime;

    public bool TargetComplete;

    /// <summary>The completion display or the result is up; jumps are ignored.</summary>
    public bool OpenTarget;

    /// <summary>Round clock in seconds: elapsed in Free mode, remaining in Timing mode.</summary>
    public float onceTime;

    /// <summary>The in-game display, if one is attached.</summary>
    public IRopeGameView? View;

    /// <summary>The start page that holds the target.</summary>
    public IRopeGuide? Guide;

    /// <summary>Creates the jumper's object; by default a child of this object.</summary>
    public Func<Rope, PlayerController>? PlayerFactory;

    /// <summary>The result page's state and figures.</summary>
    public RopeResult Result { get; private set; } = null!;

    /// <summary>Counts rounds started in this scene; lets the result know whose figures it holds.</summary>
    public int RoundNumber { get; private set; }

    /// <summary>True from StartGame to ExitGame.</summary>
    public bool InRound { get; private set; }

    public PlayerController? Player { get; private set; }

    /// <summary>The guide's target: minutes (Timing) or jumps (Free).</summary>
    public int Target => Guide?.targetValue ?? RopeTargets.Default(GameModelType);

    protected override void Awake()
    {
        Instance = this;
        Result = new RopeResult(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Scene set-up: Timing mode and the guide on top.</summary>
    public void UIInit()
    {
        GameModelType = GameModel.Timing;
        if (UIManager.Instance?.Open<UIGuide>(UIGuide.Key, true) is { } guide) Guide = guide;
        else Guide?.Show();
    }

    /// <summary>Starts a round: opens the camera panel (when there is a UI), resets the display and the jumper
    /// and reports the start.</summary>
    public void StartGame()
    {
        resultDelay?.Stop();
        resultDelay = null;
        UIManager.Instance?.Open<UIRender>(UIRender.Key, false);
        RoundNumber++;
        InRound = true;
        var target = Target;
        // The in-game panel, on top, when there is a panel manager (plain screens otherwise).
        if (UIManager.Instance?.Open<UIGame>(UIGame.Key, true) is { } hud) View = hud;
        if (GameModelType == GameModel.Free)
        {
            onceTime = 0;
            View?.Refresh();
        }
        else
        {
            onceTime = target * 60f;
            View?.FixedRefresh();
        }
        isPause = true;
        isRelax = false;
        BeginAddPauseTime = false;
        TargetComplete = false;

        Player ??= CreatePlayer();
        Player.Init();
        Player.pauseTime = 0;

        Login.HttpStartGame(Fid, (int)GameModelType, [GameModelType == GameModel.Timing ? target * 60 : target]);
    }

    /// <summary>Creates the jumper (once per scene).</summary>
    public PlayerController CreatePlayer()
    {
        if (PlayerController.instance is { Destroyed: false } existing && existing.World == World)
        {
            existing.rope = this;
            return existing;
        }
        var player = PlayerFactory?.Invoke(this) ?? FromTemplate() ?? GameObject.CreateChild("Player").AddComponent<PlayerController>();
        player.rope = this;
        return player;
    }

    /// <summary>The jumper from its template under the default canvas, or none without a UI.</summary>
    private PlayerController? FromTemplate()
    {
        if (UIManager.Instance?.defaultCanvas is not { } canvas) return null;
        var go = Templates.Instantiate(World, PlayerKey, canvas.GameObject);
        var player = go?.GetComponent<PlayerController>();
        if (go is not null && player is null)
        {
            Log.Error($"template {PlayerKey} has no PlayerController");
            World.Destroy(go);
        }
        return player;
    }

    /// <summary>Ends the round (exit button, shared result exit, camera refused) and shows the guide again.</summary>
    public void ExitGame()
    {
        if (Login.StartId is { } id && Result.Exists)
        {
            var f = Result.FiguresOfThisRound();
            Login.HttpExitGame(id, Fid, f.calories, f.duration, f.value, 0);
        }
        resultDelay?.Stop();
        resultDelay = null;
        isStart = false;
        onceTime = 0;
        InRound = false;
        if (UIManager.Instance is { } ui)
        {
            ui.Close<UIRender>();
            ui.Destroy<UIRender>();
        }
        View?.Close();
        Player?.GameObject.SetActive(false);
        Guide?.Show();
    }

    /// <summary>The pause button: stops the clock and opens the result in its continue state. Ignored once
    /// the round is complete or while the result is already up.</summary>
    public void PauseGame()
    {
        if (!InRound || TargetComplete || OpenTarget) return;
        isPause = true;
        View?.PauseTip();
        Result.Open(continueState: true);
    }

    /// <summary>The round reached its target: completion display now, the result 6 s of game time later.</summary>
    internal void CompleteRound()
    {
        View?.OpenCompleteAnima();
        OpenTarget = true;
        resultDelay?.Stop();
        resultDelay = SequenceAction.Sequence(this).Delay(6f).Event(ShowResultAfterCompletion).Begin();
    }

    private void ShowResultAfterCompletion()
    {
        if (!InRound) return;
        View?.TimingCancelTip();
        View?.ClearTrainTimesTip();
        Result.Open(continueState: false);
    }

    protected override void Update()
    {
        if (BeginAddPauseTime) pauseTimeAdd += Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        if (!isStart || isPause) return;
        if (GameModelType == GameModel.Free)
        {
            if (!TargetComplete) onceTime += Time.FixedDeltaTime;
            return;
        }
        if (onceTime <= 0 && !TargetComplete)
        {
            TargetComplete = true;
            onceTime = 0;
            View?.ResetTimerLook();
            World.GetService<ISoundPlayer>()?.PlaySound(VictorySound, true);
            View?.CancelTip();
            CompleteRound();
        }
        else if (onceTime > 0)
        {
            onceTime -= Time.FixedDeltaTime;
        }
    }
}
