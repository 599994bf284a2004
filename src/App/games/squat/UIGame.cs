using System.Numerics;
using System.Text.RegularExpressions;
using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The squat round's display over the arena: training clock, squat counter, the monster's health pips, the pause
/// button, the three posture tips, the rating and group pictures and the big centre texts that lead into each group.
/// It follows the round it was shown for (<see cref="Show"/>) and never changes its state; the tip flows that lead
/// into a group end with <see cref="Squat.BeginGroup"/>. The flows run on game time, so they stand still while the
/// game is paused; pictures, pips and posture tips animate on real time and settle under the result page. P or
/// Escape is the pause button.
/// </summary>
public sealed partial class UIGame : IPanel, ISquatHud
{
    public const string Key = "Assets/Games/Squat/Prefabs/UI/UIGame.prefab";

    public const string GuideText = "怪物出现了\n用<color=#FF8933>健身战斗</color>打败它";
    public const string StartText = "用<color=#FF8933>深蹲</color>开始游戏";

    /// <summary>Seconds of rest between groups.</summary>
    public const int RestSeconds = 10;

    /// <summary>Seconds the group text shows before the rest countdown.</summary>
    public const float GroupTextSeconds = 3f;

    /// <summary>Seconds from the target banner to the result page after victory.</summary>
    public const float VictoryToResult = 6f;

    public const float GuideDelay = 0.1f;
    public const float GuideTyping = 2f;
    public const float GuideHold = 3f;
    public const float GuideShrink = 0.15f;
    public const float Slide = 0.3f;
    public const float PulseSeconds = 0.5f;
    public const float PulseScale = 1.1f;
    public const int PulseLoops = 4;
    public const float StandupPop = 0.3f;
    public const float HoldShakeSeconds = 0.1f;

    /// <summary>Seconds from the start tip to the group start.</summary>
    public const float StartTipSeconds = Slide + PulseSeconds * PulseLoops;

    /// <summary>Seconds from <see cref="Show"/> to the first group start.</summary>
    public const float GuideToGroup = GuideDelay + GuideTyping + GuideHold + GuideShrink + StartTipSeconds;

    /// <summary>Seconds the result page takes to pop in before it has set its buttons.</summary>
    public const float ResultPopSeconds = 0.3f;

    /// <summary>The group text after group <paramref name="curGroup"/> is done.</summary>
    public static string GroupText(int curGroup, int targetNumber) =>
        "很好!\n完成第" + curGroup + "组\n<color=#FF8933>" + targetNumber + " x " + curGroup + "</color>";

    /// <summary>The rest countdown at <paramref name="n"/> seconds.</summary>
    public static string RestText(int n) => "休息<color=#FF8933><size=120> " + n + " </size></color>秒";

    /// <summary>The rest text as it slides in.</summary>
    public static string RestFirstText => "休息<color=#FF8933> " + RestSeconds + " </color>秒";

    public UIBlood uIBlood = null!;
    public Button btPause = null!;

    /// <summary>The centre text of the guide, start, group and rest messages.</summary>
    public Text tip = null!;

    /// <summary>Drawn behind <see cref="tip"/> with its words in one dark colour, so the text reads on a bright scene.</summary>
    public Text? tipShadow;

    /// <summary>[0] good, [1] perfect, [2] group done, [3] victory.</summary>
    public Sprite?[] tipSprites = [];

    public UILevelTip uILevelTip = null!;
    public Text textTrainTime = null!;
    public Text textTrainNumber = null!;
    public GameObject downTip = null!;
    public GameObject holdTip = null!;
    public GameObject standupTip = null!;
    public Text txtTargetTip = null!;
    public GameObject targetTip = null!;

    /// <summary>Training seconds of the round as last shown.</summary>
    public float trainTime;

    /// <summary>The round shown, or none.</summary>
    public Squat? round;

    /// <summary>The flow leading into the next group, or to the result page.</summary>
    public TweenSequence? flow;

    /// <summary>Raised when a tip flow hands over to the round's group start, just before <see cref="Squat.BeginGroup"/>.</summary>
    public event Action? GroupStarting;

    private Tween? holdShake;
    private Vector2 holdAt;
    private bool holdAtKnown;
    private Tween? standupPop;
    private int shownSeconds = -1;
    private string? shadowOf;
    private bool listening;

    private Squat? Round => round is { Destroyed: false } r ? r : null;

    /// <summary>Posture tips show only while a group runs.</summary>
    private bool TipsAllowed => Round is { isStart: true, isRest: false };

    protected override void Awake() => Listen();

    protected override void OnDestroy() => StopFlow();

    private void Listen()
    {
        if (listening || btPause is null) return;
        listening = true;
        btPause.OnClick.AddListener(OnPauseButton);
    }

    private void OnPauseButton() => Round?.PauseGame();

    protected override void Update()
    {
        // P or Escape is the pause button while a group runs and the game is not paused already.
        var input = World.Input;
        if (Round is { isStart: true } r && Time.TimeScale > 0
            && (input.GetKeyDown(Zumvo.Engine.Key.P) || input.GetKeyUp(Zumvo.Engine.Key.Escape)))
            r.PauseGame();
    }

    public override void Open()
    {
        Listen();
        SetShown(true);
    }

    public override void Close()
    {
        StopFlow();
        CancelGuideTip();
        if (uILevelTip is { Destroyed: false }) uILevelTip.Hide();
        SetShown(false);
    }

    /// <summary>A new round: counter, clock and pips reset, then the guide tip and the start tip.</summary>
    public override void Refresh()
    {
        var r = Round;
        StopFlow();
        CancelGuideTip();
        uILevelTip.Hide();
        targetTip.SetActive(false);
        trainTime = r?.trainTime ?? 0f;
        shownSeconds = -1;
        TimeFormat(trainTime);
        textTrainNumber.Content = (r?.player?.numbers ?? 0).ToString();
        uIBlood.Init(r?.targetNumber ?? SquatTargets.DefaultNumber);
        ShowGuideTip();
    }

    public void Show(Squat round)
    {
        this.round = round;
        Open();
        Refresh();
    }

    /// <summary>Whole seconds as mm:ss, or hh:mm:ss from one hour on; below 0 reads 00:00.</summary>
    public static string ClockText(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, (int)seconds));
        return span.TotalHours >= 1
            ? $"{(int)span.TotalHours:00}:{span.Minutes:00}:{span.Seconds:00}"
            : $"{span.Minutes:00}:{span.Seconds:00}";
    }

    private void TimeFormat(float seconds)
    {
        var whole = Math.Max(0, (int)seconds);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        textTrainTime.Content = ClockText(seconds);
    }

    public void Ticked()
    {
        if (Round is not { } r) return;
        trainTime = r.trainTime;
        TimeFormat(trainTime);
    }

    // ---- the flows into a group ----

    /// <summary>Types the guide text, holds it, shrinks it away, then the start tip.</summary>
    public void ShowGuideTip()
    {
        var rect = tip.RectTransform;
        Tweens.Kill(World, rect);
        tip.GameObject.SetActive(true);
        tip.Content = "";
        tip.Color = Color.White;
        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition = new Vector2(0, rect.AnchoredPosition.Y);
        var s = NewFlow()
            .AppendInterval(GuideDelay)
            .Append(Tweens.Typewriter(World, GuideText, GuideTyping, t => tip.Content = t))
            .AppendInterval(GuideHold)
            .Append(rect.ScaleTo(0f, GuideShrink));
        AppendStartTip(s);
    }

    /// <summary>The start tip on its own: slides in, pulses, and the group starts.</summary>
    public void ShowStartTip() => AppendStartTip(NewFlow());

    private void AppendStartTip(TweenSequence s)
    {
        var rect = tip.RectTransform;
        s.AppendCallback(() =>
            {
                tip.GameObject.SetActive(true);
                SlideIn(StartText);
            })
            .AppendInterval(Slide)
            .Append(rect.ScaleTo(PulseScale, PulseSeconds).SetLoops(PulseLoops, LoopType.Yoyo))
            .AppendCallback(BeginGroup);
    }

    private void BeginGroup()
    {
        var rect = tip.RectTransform;
        rect.AnchorPosX(-ScreenWidth, Slide);
        if (Round is not { InRound: true } r) return;
        GroupStarting?.Invoke();
        r.BeginGroup();
    }

    /// <summary>Places the tip off the right edge with <paramref name="text"/> and slides it to the centre.</summary>
    public void ShowTip(string text)
    {
        tip.GameObject.SetActive(true);
        SlideIn(text);
    }

    private void SlideIn(string text)
    {
        var rect = tip.RectTransform;
        Tweens.Kill(World, rect);
        rect.AnchoredPosition = new Vector2(ScreenWidth, rect.AnchoredPosition.Y);
        tip.Content = text;
        tip.Color = Color.White;
        rect.LocalScale = Vector3.One;
        rect.AnchorPosX(0f, Slide).SetEase(Ease.OutQuad);
    }

    /// <summary>After <paramref name="delay"/> s the rest countdown from 10 to 0, then the start tip.</summary>
    private void AppendRest(TweenSequence s, float delay)
    {
        s.AppendInterval(delay)
            .AppendCallback(() => ShowTip(RestFirstText))
            .Append(Tweens.Counter(World, RestSeconds, 0, RestSeconds, n => tip.Content = RestText(n)));
        AppendStartTip(s);
    }

    public void NiceTip()
    {
        CancelGuideTip();
        uILevelTip.PlayFromRight(Picture(2), null);
        var s = NewFlow()
            .AppendInterval(UILevelTip.BigSeconds)
            .AppendCallback(() =>
            {
                var r = Round;
                ShowTip(GroupText(r?.curGroup ?? 0, r?.targetNumber ?? 0));
            });
        AppendRest(s, GroupTextSeconds);
    }

    public void VitoryTip()
    {
        CancelGuideTip();
        uILevelTip.PlayFromRight(Picture(3), null);
        NewFlow()
            .AppendInterval(UILevelTip.BigSeconds)
            .AppendCallback(OpenTargetTip)
            .AppendInterval(VictoryToResult)
            .AppendCallback(() =>
            {
                if (Round is { InRound: true }) OpenTarget(true);
            });
    }

    /// <summary>The target banner: squats per group x groups.</summary>
    public void OpenTargetTip()
    {
        var r = Round;
        txtTargetTip.Content = (r?.targetNumber ?? 0) + " x " + (r?.targetGroup ?? 0);
        targetTip.SetActive(false);
        targetTip.SetActive(true);
    }

    public void OpenTarget(bool isOver)
    {
        var page = UIManager.Of(World)?.Open<UITarget>(UITarget.Key, true);
        if (page is null || !isOver) return;
        page.ShowAgain();
        // The page sets its buttons once it has popped in; Again goes over that.
        Tweens.Sequence(World).SetUpdate(true).SetLink(page.GameObject)
            .AppendInterval(ResultPopSeconds + 0.05f)
            .AppendCallback(page.ShowAgain);
    }

    private TweenSequence NewFlow()
    {
        StopFlow();
        flow = Tweens.Sequence(World).SetLink(GameObject);
        return flow;
    }

    private void StopFlow()
    {
        flow?.Kill();
        flow = null;
        if (tip is { Destroyed: false }) Tweens.Kill(World, tip.RectTransform);
    }

    private float ScreenWidth => GetCanvasWidth() is > 0 and var w ? w : 720f;

    private Sprite? Picture(int i) => i < tipSprites.Length ? tipSprites[i] : null;

    // ---- rating, health, posture tips ----

    public void RatingTip(bool perfect) => uILevelTip.Play(Picture(perfect ? 1 : 0));

    public void ShowHealth()
    {
        if (Round is not { } r) return;
        uIBlood.Init(r.Health.Pips.Count);
        uIBlood.ShowValue(r.Health.targetValue);
    }

    public void PipHit(int index)
    {
        if (Round is not { } r) return;
        var pips = r.Health.Pips;
        if (index >= 0 && index < pips.Count) uIBlood.PipHit(index, pips[index], r.Health.targetValue);
        var count = (r.player?.numbers ?? 0).ToString();
        if (count == textTrainNumber.Content) return;
        textTrainNumber.Content = count;
        // A counted squat pops the counter past its size and lets it settle.
        var rect = textTrainNumber.RectTransform;
        Tweens.Kill(World, rect);
        rect.LocalScale = new Vector3(CountPop, CountPop, 1f);
        rect.ScaleTo(1f, CountSettle).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private const float CountPop = 1.4f;
    private const float CountSettle = 0.25f;

    public void DownTip()
    {
        if (!TipsAllowed || downTip.ActiveSelf) return;
        Log.Info("Down");
        CancelHoldTip();
        HideStandup();
        downTip.SetActive(true);
    }

    public void HoldTip(float rate)
    {
        if (!TipsAllowed) return;
        var rect = holdTip.GetComponent<RectTransform>()!;
        if (!holdTip.ActiveSelf)
        {
            downTip.SetActive(false);
            HideStandup();
            if (!holdAtKnown)
            {
                holdAt = rect.AnchoredPosition;
                holdAtKnown = true;
            }
            rect.AnchoredPosition = holdAt;
            holdTip.SetActive(true);
            // One endless shake while the tip shows, however often it is asked for.
            if (holdShake is not { IsActive: true })
                holdShake = Tweens.Shake(World, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v,
                        HoldShakeSeconds, 5f, 10, 90)
                    .SetLoops(-1).SetUpdate(true).SetLink(holdTip);
        }
        if (HoldFill is { } fill) fill.FillAmount = rate;
    }

    /// <summary>The hold tip's fill: its first child's image.</summary>
    public Image? HoldFill => holdTip.Children.Count > 0 ? holdTip.Children[0].GetComponent<Image>() : null;

    /// <summary>The running shake of the hold tip, or none.</summary>
    public Tween? HoldShake => holdShake is { IsActive: true } t ? t : null;

    public void StandupTip()
    {
        if (!TipsAllowed || standupTip.ActiveSelf) return;
        Log.Info("Standup");
        downTip.SetActive(false);
        CancelHoldTip();
        var rect = standupTip.GetComponent<RectTransform>()!;
        standupPop?.Kill();
        rect.LocalScale = new Vector3(0f, 0f, 1f);
        standupTip.SetActive(true);
        standupPop = rect.ScaleTo(1f, StandupPop).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void CancelGuideTip()
    {
        if (downTip is { Destroyed: false }) downTip.SetActive(false);
        if (holdTip is { Destroyed: false }) CancelHoldTip();
        if (standupTip is { Destroyed: false }) HideStandup();
    }

    public void CancelHoldTip()
    {
        holdShake?.Kill();
        holdShake = null;
        if (holdAtKnown && holdTip.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = holdAt;
        holdTip.SetActive(false);
    }

    private void HideStandup()
    {
        standupPop?.Kill();
        standupPop = null;
        standupTip.SetActive(false);
    }

    // ---- the centre text's shadow ----

    protected override void LateUpdate()
    {
        if (tipShadow is not { Destroyed: false } shadow || tip is not { Destroyed: false }) return;
        var on = tip.GameObject.ActiveSelf;
        if (shadow.GameObject.ActiveSelf != on) shadow.GameObject.SetActive(on);
        if (!on) return;
        if (!ReferenceEquals(shadowOf, tip.Content))
        {
            shadowOf = tip.Content;
            shadow.Content = ColorTag().Replace(shadowOf, "");
        }
        var from = tip.RectTransform;
        var to = shadow.RectTransform;
        to.AnchoredPosition = from.AnchoredPosition + ShadowOffset;
        to.LocalScale = from.LocalScale;
        shadow.Color = shadow.Color.WithAlpha(tip.Color.A / 255f * ShadowAlpha);
    }

    private static readonly Vector2 ShadowOffset = new(4, -5);
    private const float ShadowAlpha = 0.7f;

    [GeneratedRegex("</?color[^>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorTag();
}
