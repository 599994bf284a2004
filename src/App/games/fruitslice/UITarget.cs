using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice result page, also its pause menu: the card pops in on real time (so it shows while the game
/// stands at time scale 0) with the game's catches, score, calories, time and progress, and offers exit with
/// continue (paused) or next game (every end). Each answer acts once, also while the card pops out.
/// Keys: C continue, N next game, X or Escape exit.
/// </summary>
public sealed class UITarget : ResultPageBase
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UITarget.prefab";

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

    private bool nextShown;

    private FruitSlice? Round => FruitSlice.Of(World);

    protected override void BindButtons(bool on)
    {
        Listen(bt_share, Share, on);
        Listen(bt_Record, OpenRecord, on);
        Listen(bt_Exit, ExitGame, on);
        Listen(bt_Continue, Continue, on);
        Listen(bt_NextNewGame, NextGame, on);
    }

    protected override void ShowFigures() => ShowRecord();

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
        Set(textCurScore, score.ToString(CultureInfo.InvariantCulture));
        Set(textCurCal, calories.ToString(CultureInfo.InvariantCulture));
        Set(textCurTime, figures.Time);
        Set(PatternTips, figures.PatternTips);
        Set(textCurBDCount, figures.BigFigure);
        Set(textCurBDCountTarget, figures.TargetLine);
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

    /// <summary>Shares the figures shown.</summary>
    public void Share() => ShareResult.Open(World, GameType.FruitSlice, calories, duration, score, value, GameObject);

    /// <summary>The fruit-slice journal over this page, the camera view and the in-game page.</summary>
    public void OpenRecord() => OpenClock.Open(World, GameType.FruitSlice, false, GameObject,
        UIManager.Of(World)?.Get<UIRender>()?.GameObject, UIManager.Of(World)?.Get<UIGame>()?.GameObject);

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
        SDKManager.Of(World)?.OnEvent("Game_Continue", new Dictionary<string, string> { ["Game"] = "FruitSlice" });
    }

    /// <summary>A new game in the same mode, through the teaching panel again.</summary>
    public void NextGame()
    {
        if (!Answer("Next")) return;
        Round?.NextGame();
        Close();
        SDKManager.Of(World)?.OnEvent("Game_Next", new Dictionary<string, string> { ["Game"] = "FruitSlice" });
    }

    protected override void Update()
    {
        // The key that opened the page (Escape pauses) is not also its answer.
        if (!TakesKeys) return;
        var input = World.Input;
        var continueState = IsContinueState;
        if (input.GetKeyDown(Zumvo.Engine.Key.C) && continueState) Continue();
        else if (input.GetKeyDown(Zumvo.Engine.Key.N) && !continueState) NextGame();
        else if (input.GetKeyDown(Zumvo.Engine.Key.X) || input.GetKeyUp(Zumvo.Engine.Key.Escape)) ExitGame();
    }

    private void SetButtons(bool continueState)
    {
        nextShown = !continueState;
        bt_Exit?.GameObject.SetActive(true);
        bt_Continue?.GameObject.SetActive(continueState);
        bt_NextNewGame?.GameObject.SetActive(!continueState);
    }
}
