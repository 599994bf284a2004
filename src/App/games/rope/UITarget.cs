using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.Rope;

/// <summary>
/// The rope round's result page, also its pause menu: the card pops in with the jumps, calories, time and
/// progress of the round (computed and reported by <see cref="RopeResult"/>), and offers exit with either
/// continue (paused) or next round (completed). Keys: C continue, N next round, X or Escape exit.
/// </summary>
public sealed class UITarget : IPanel
{
    /// <summary>The panel's template.</summary>
    public const string Key = "Assets/Games/Rope/Prefabs/UI/UITarget.prefab";

    private const float PopSeconds = 0.3f;

    /// <summary>The card that pops in.</summary>
    public RectTransform? main;

    public Button? bt_share;
    public Button? bt_Record;
    public Button? bt_Exit;
    public Button? bt_Continue;
    public Button? bt_NextNewGame;

    /// <summary>Progress towards the target, 0 to 1.</summary>
    public Slider? Progress;

    public Text? textJump;
    public Text? textJumpTarget;
    public Text? textCal;
    public Text? textTime;

    /// <summary>The figures of the last computation (the score stays 0).</summary>
    public int value;

    public int calories;
    public int duration;
    public int score;

    /// <summary>The guide panel, looked up on first use.</summary>
    public UIGuide? uIGuide;

    /// <summary>The progress shown.</summary>
    public float progressValue;

    /// <summary>The round controller; the live one unless set.</summary>
    public Rope? rope;

    private bool bound;
    private bool continueState = true;
    private Tween? pop;

    private long shownFrame = -1;

    private Rope? Round => rope is { Destroyed: false } r ? r : Rope.Of(World);

    protected override void Awake() => Bind(true);

    protected override void OnDestroy()
    {
        Bind(false);
        pop?.Kill();
    }

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(bt_share, Share, on);
        Listen(bt_Record, OpenRecord, on);
        Listen(bt_Exit, Exit, on);
        Listen(bt_Continue, Continue, on);
        Listen(bt_NextNewGame, NextGame, on);
    }

    /// <summary>Shares the figures shown.</summary>
    public void Share() => ShareResult.Open(World, GameType.Rope, calories, duration, score, value, GameObject);

    /// <summary>The rope journal over this page, the camera view, the in-game page and the player.</summary>
    public void OpenRecord() => OpenClock.Open(World, GameType.Rope, false, GameObject,
        UIManager.Of(World)?.Get<UIRender>()?.GameObject, UIManager.Of(World)?.Get<UIGame>()?.GameObject, Round?.Player?.GameObject);

    /// <summary>Opens the page. When the round has not opened its result yet, that happens now (figures computed
    /// and reported once); the card then scales in over 0.3 s, out-back, on real time.</summary>
    public override void Open()
    {
        uIGuide ??= UIManager.Of(World)?.Get<UIGuide>();
        shownFrame = Time.FrameCount;
        if (Round is { } round)
        {
            if (!round.Result.IsOpen) round.Result.Open(continueState);
            SetButtons(round.Result.IsContinueState);
            Display(round, round.Result.Figures);
        }
        else
        {
            Log.Info("rope result: no round to show");
        }
        SetShown(true);
        if (main is not null)
        {
            pop?.Kill();
            main.LocalScale = Vector3.Zero;
            pop = main.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
        }
    }

    /// <summary>Computes the figures of the round now, reports them and shows them.</summary>
    public void ShowRecord()
    {
        if (Round is not { } round) return;
        round.Result.ShowRecord();
        Display(round, round.Result.Figures);
    }

    /// <summary>Hides the page and lets the round take jumps again.</summary>
    public override void Close()
    {
        pop?.Kill();
        pop = null;
        SetShown(false);
        if (Round is { Result.IsOpen: true } round) round.Result.Close();
    }

    protected override void Update()
    {
        // The key that opened the page (Escape pauses) is not also its answer.
        if (Time.FrameCount == shownFrame) return;
        var input = World.Input;
        if (input.GetKeyDown(Zumvo.Engine.Key.C) && continueState) Continue();
        else if (input.GetKeyDown(Zumvo.Engine.Key.N) && !continueState) NextGame();
        else if (input.GetKeyDown(Zumvo.Engine.Key.X) || input.GetKeyUp(Zumvo.Engine.Key.Escape)) Exit();
    }

    public override void Refresh() { }

    /// <summary>Opened by the pause button: exit and continue.</summary>
    public void ContinueState() => SetButtons(continueState: true);

    /// <summary>Opened after completion: exit and next round.</summary>
    public void NextGameState() => SetButtons(continueState: false);

    /// <summary>Whole seconds as "MM:SS", or "HH:MM:SS" from one hour on.</summary>
    public static string getTime(int seconds)
    {
        var s = Math.Max(0, seconds);
        var h = s / 3600;
        var m = s / 60 % 60;
        var rest = s % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{rest:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m:00}:{rest:00}");
    }

    /// <summary>Target text of the result card for a round in <paramref name="mode"/>.</summary>
    public static string TargetText(GameModel mode, int target)
    {
        var t = target.ToString(CultureInfo.InvariantCulture);
        return mode == GameModel.Free
            ? "<size=24>本次目标 </size>" + t + "<size=24> 个</size>"
            : "<size=24>本次目标 </size>" + t + "<Size=24> 分钟</Size>";
    }

    private void Display(Rope round, RopeFigures figures)
    {
        value = figures.value;
        calories = figures.calories;
        duration = figures.duration;
        score = 0;
        progressValue = figures.progress;
        if (round.GameModelType == GameModel.Timing) Log.Info("完成进度为" + progressValue.ToString(CultureInfo.InvariantCulture));
        Set(textJump, value.ToString(CultureInfo.InvariantCulture));
        Set(textCal, calories.ToString(CultureInfo.InvariantCulture));
        Set(textTime, getTime(duration));
        Set(textJumpTarget, TargetText(round.GameModelType, round.Target));
        Progress?.Value = progressValue;
    }

    private void SetButtons(bool continueState)
    {
        this.continueState = continueState;
        bt_Exit?.GameObject.SetActive(true);
        bt_Continue?.GameObject.SetActive(continueState);
        bt_NextNewGame?.GameObject.SetActive(!continueState);
    }

    private void Continue()
    {
        Close();
        SDKManager.Of(World)?.OnEvent("Game_Continue", new Dictionary<string, string> { ["Game"] = "Rope" });
    }

    private void NextGame()
    {
        if (Round is not { } round)
        {
            Close();
            return;
        }
        // Reports the end of this round, starts the next and closes the round's result.
        round.Result.NextGame();
        Close();
        SDKManager.Of(World)?.OnEvent("Game_Next", new Dictionary<string, string> { ["Game"] = "Rope" });
    }

    private void Exit()
    {
        Close();
        Round?.ExitGame();
    }
}
