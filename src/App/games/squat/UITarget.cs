using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

namespace Game.Squat;

/// <summary>
/// The squat round's result page, also its pause menu: the card pops in (on real time, so it shows while the game
/// stands at time scale 0) with the squats, the target, calories, time and progress of the round, and offers exit
/// with continue (paused) or again (after victory). Each answer acts once, also while the card pops out.
/// Keys: C continue, N again, X or Escape exit.
/// </summary>
public sealed class UITarget : ResultPageBase
{
    /// <summary>The panel's template.</summary>
    public const string Key = "Assets/Games/Squat/Prefabs/UI/UITarget.prefab";

    /// <summary>Which game the page belongs to; set in the template.</summary>
    public GameType gameType = GameType.Squat;

    public Button? btShare;
    public Button? btClock;
    public Button? btExit;
    public Button? btContinue;
    public Button? btAgain;

    /// <summary>Squats done of the round's target, 0 to 1.</summary>
    public Slider? progress;

    public Text? txtCurNumber;
    public Text? txtCurTarget;
    public Text? txtCurCal;
    public Text? txtCurTime;

    public int curNumber;
    public int curTarget;
    public int curCal;
    public int curTime;

    private bool againShown;

    private Squat? Round => Squat.Of(World);

    protected override void BindButtons(bool on)
    {
        Listen(btShare, Share, on);
        Listen(btClock, OpenClockGuideSquat, on);
        Listen(btExit, ExitGame, on);
        Listen(btContinue, Continue, on);
        Listen(btAgain, Again, on);
    }

    protected override void ShowFigures() => Init();

    /// <summary>The round's figures: squats, target, calories (one a squat), whole seconds of training and
    /// progress; Continue shown, Again hidden; then the round's exercise report.</summary>
    public void Init()
    {
        if (Round is not { } round)
        {
            Log.Info("squat result: no round to show");
            SetButtons(continueState: true);
            return;
        }
        curNumber = round.player?.numbers ?? 0;
        curTarget = round.targetNumber * round.targetGroup;
        curCal = curNumber;
        curTime = (int)MathF.Floor(MathF.Max(0f, round.trainTime));
        Set(txtCurNumber, curNumber.ToString(CultureInfo.InvariantCulture));
        Set(txtCurTarget, TargetText(curTarget));
        Set(txtCurCal, curCal.ToString(CultureInfo.InvariantCulture));
        Set(txtCurTime, getTime(curTime));
        progress?.Value = curTarget > 0 ? (float)curNumber / curTarget : 0f;
        SetButtons(continueState: true);
        round.ReportResultOpened();
    }

    /// <summary>After victory: Again in place of Continue.</summary>
    public void ShowAgain() => SetButtons(continueState: false);

    /// <summary>True while Continue is offered (a pause), false after <see cref="ShowAgain"/>.</summary>
    public bool IsContinueState => !againShown;

    /// <summary>The target line of the card.</summary>
    public static string TargetText(int target) =>
        "<Size=24>本次目标 </Size>" + target.ToString(CultureInfo.InvariantCulture) + "<Size=24> 个</Size>";

    /// <summary>Whole seconds as "MM:SS", or "HH:MM:SS" from one hour on.</summary>
    public static string getTime(int seconds) => Game.Rope.UITarget.getTime(seconds);

    /// <summary>Shares the figures shown.</summary>
    public void Share() => ShareResult.Open(World, GameType.Squat, curCal, curTime, 0, curNumber, GameObject);

    /// <summary>The squat journal over this page, the camera view, the in-game page and the player.</summary>
    public void OpenClockGuideSquat() => OpenClock.Open(World, GameType.Squat, false, GameObject,
        UIManager.Of(World)?.Get<UIRender>()?.GameObject, UIManager.Of(World)?.Get<UIGame>()?.GameObject, Round?.player?.GameObject);

    /// <summary>The round runs on from where it was paused.</summary>
    public void Continue()
    {
        if (!Answer("Continue")) return;
        if (Round is { } round) round.Continue();
        else TimeScaleRequests.Of(World).Release(TimeScaleRequests.Pause);
        Close();
        SDKManager.Of(World)?.OnEvent("Game_Continue", new Dictionary<string, string> { ["Game"] = "Squat" });
    }

    /// <summary>A new round with the same targets.</summary>
    public void Again()
    {
        if (!Answer("Again")) return;
        Round?.Again();
        Close();
        SDKManager.Of(World)?.OnEvent("Game_Next", new Dictionary<string, string> { ["Game"] = "Squat" });
    }

    /// <summary>Ends the round and goes back to the guide.</summary>
    public void ExitGame()
    {
        if (!Answer("Exit")) return;
        Close();
        Round?.ExitGame();
    }

    protected override void Update()
    {
        // The key that opened the page (Escape pauses) is not also its answer.
        if (!TakesKeys) return;
        var input = World.Input;
        var continueState = IsContinueState;
        if (input.GetKeyDown(Zumvo.Engine.Key.C) && continueState) Continue();
        else if (input.GetKeyDown(Zumvo.Engine.Key.N) && !continueState) Again();
        else if (input.GetKeyDown(Zumvo.Engine.Key.X) || input.GetKeyUp(Zumvo.Engine.Key.Escape)) ExitGame();
    }

    private void SetButtons(bool continueState)
    {
        againShown = !continueState;
        btExit?.GameObject.SetActive(true);
        btContinue?.GameObject.SetActive(continueState);
        btAgain?.GameObject.SetActive(!continueState);
    }
}
