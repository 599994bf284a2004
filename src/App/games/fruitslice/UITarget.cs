using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice result page, also its pause menu: the card pops in on real time (so it shows while the game
/// stands at time scale 0) with the game's catches, score, calories, time and progress, and offers exit with
/// continue (paused) or next game (every end). Each answer acts once, also while the card pops out.
/// Keys: C continue, N next game, X or Escape exit.
/// </summary>
public sealed class UITarget : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UITarget.prefab";

    public const float PopSeconds = 0.3f;

    /// <summary>The card that pops in and out.</summary>
    public RectTransform? main;

    /// <summary>The two bar backgrounds: [0] Target, [1] Arcade.</summary>
    public Sprite?[] Slidersprite = [];

    /// <summary>The bar's background image.</summary>
    public Image? SliderBG;

    public Button? bt_share;
    public Button? bt_Record;
    public Button? bt_Exit;
    public Button? bt_NextNewGame;
    public Button? bt_Continue;

    /// <summary>Catches of the target, 0 to 1; 0 in Arcade.</summary>
    public Slider? Progress;

    public Text? PatternTips;
    public Text? textCurBDCount;
    public Text? textCurBDCountTarget;
    public Text? textCurScore;
    public Text? textCurCal;
    public Text? textCurTime;

    /// <summary>Catches of the game.</summary>
    public int value;

    public int calories;

    /// <summary>Whole seconds of play.</summary>
    public int duration;

    public int score;

    public float progressValue;

    private bool bound;
    private bool answered;
    private bool nextShown;
    private Tween? pop;
    private long shownFrame = -1;

    /// <summary>Raised once per opening with the answer taken: "Continue", "Next" or "Exit".</summary>
    public event Action<string>? Answered;

    private FruitSlice? Round => FruitSlice.Of(World);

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
        Listen(bt_Exit, ExitGame, on);
        Listen(bt_Continue, Continue, on);
        Listen(bt_NextNewGame, NextGame, on);
    }

    private static void Listen(Button? button, Action action, bool on)
    {
        if (button is null) return;
        if (on) button.OnClick.AddListener(action);
        else button.OnClick.RemoveListener(action);
    }

    /// <summary>Shows the page with the round's figures and pops the card in over 0.3 s, out-back, on real time.</summary>
    public override void Open()
    {
        answered = false;
        shownFrame = Time.FrameCount;
        SetShown(true);
        ShowRecord();
        if (main is null) return;
        pop?.Kill();
        main.LocalScale = Vector3.Zero;
        pop = main.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>Pops the card out over 0.3 s, in-back, on real time, then hides the page.</summary>
    public override void Close()
    {
        if (!GameObject.ActiveSelf) return;
        pop?.Kill();
        if (main is null)
        {
            pop = null;
            SetShown(false);
            return;
        }
        pop = main.ScaleTo(0f, PopSeconds).SetEase(Ease.InBack).SetUpdate(true).SetLink(GameObject).OnComplete(() =>
        {
            pop = null;
            if (!Destroyed) SetShown(false);
        });
    }

    public override void Refresh() { }

    /// <summary>The round's figures on the card (see <see cref="FruitResult"/>), then the round's exercise report.</summary>
    public void ShowRecord()
    {
        if (Round is not { } round)
        {
            Log.Info("fruit result: no round to show");
            return;
        }
        var figures = FruitResult.Of(round.gameModel, round.onceBDKill, round.BDScore, round.onceTime, round.targetValue);
        value = figures.Kills;
        score = figures.Score;
        calories = figures.Calories;
        duration = figures.Duration;
        progressValue = figures.Progress;
        SetText(textCurScore, score.ToString(CultureInfo.InvariantCulture));
        SetText(textCurCal, calories.ToString(CultureInfo.InvariantCulture));
        SetText(textCurTime, figures.Time);
        SetText(PatternTips, figures.PatternTips);
        SetText(textCurBDCount, figures.BigFigure);
        SetText(textCurBDCountTarget, figures.TargetLine);
        var bar = round.gameModel == GameModel.Target ? 0 : 1;
        if (SliderBG is not null && bar < Slidersprite.Length && Slidersprite[bar] is { } sprite) SliderBG.Sprite = sprite;
        Progress?.Value = progressValue;
        round.ReportResultOpened();
    }

    /// <summary>Exit and continue shown, next game hidden (a pause).</summary>
    public void ContinueState() => SetButtons(continueState: true);

    /// <summary>Exit and next game shown, continue hidden (every end).</summary>
    public void NextGameState() => SetButtons(continueState: false);

    /// <summary>True while Continue is offered.</summary>
    public bool IsContinueState => !nextShown;

    /// <summary>Whole seconds as "MM:SS", or "HH:MM:SS" from one hour on.</summary>
    public static string getTime(int seconds) => Game.Rope.UITarget.getTime(seconds);

    /// <summary>Sharing is not built yet.</summary>
    public void Share() => ComingSoon.Show(World);

    /// <summary>The journal is not built yet.</summary>
    public void OpenRecord() => ComingSoon.Show(World);

    /// <summary>Closes the page and ends the game for the guide.</summary>
    public void ExitGame()
    {
        if (!Answer("Exit")) return;
        Close();
        if (Round is { } round) round.ExitGame();
        else World.Time.TimeScale = 1f;
    }

    /// <summary>The game runs on from where it was paused.</summary>
    public void Continue()
    {
        if (!Answer("Continue")) return;
        if (Round is { } round) round.OnGameResume();
        else World.Time.TimeScale = 1f;
        Close();
    }

    /// <summary>A new game in the same mode, through the teaching panel again.</summary>
    public void NextGame()
    {
        if (!Answer("Next")) return;
        Round?.NextGame();
        Close();
    }

    protected override void Update()
    {
        // The key that opened the page (Escape pauses) is not also its answer.
        if (Time.FrameCount == shownFrame || answered) return;
        var input = World.Input;
        var continueState = IsContinueState;
        if (input.GetKeyDown(Zumvo.Engine.Key.C) && continueState) Continue();
        else if (input.GetKeyDown(Zumvo.Engine.Key.N) && !continueState) NextGame();
        else if (input.GetKeyDown(Zumvo.Engine.Key.X) || input.GetKeyUp(Zumvo.Engine.Key.Escape)) ExitGame();
    }

    // One answer per opening: a second press while the card pops out does nothing.
    private bool Answer(string answer)
    {
        if (answered || !GameObject.ActiveSelf) return false;
        answered = true;
        Answered?.Invoke(answer);
        return true;
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }

    private void SetButtons(bool continueState)
    {
        nextShown = !continueState;
        bt_Exit?.GameObject.SetActive(true);
        bt_Continue?.GameObject.SetActive(continueState);
        bt_NextNewGame?.GameObject.SetActive(!continueState);
    }
}
