using System.Collections;
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The rope round's display over the camera picture: clock, jump count, progress towards the next hundred,
/// count pop-ups with milestone sounds, the star tally of jump-target rounds, the start, pause and idle tips,
/// the ticking of a time-target round's last seconds and the completion display. Its tweens run on real time,
/// so they keep moving while the game's time scale is 0. It shows the round it was opened for (<see cref="Show"/>)
/// and follows it through its events; it never changes the round. P or Escape is the pause button.
/// </summary>
public sealed class UIGame : IPanel
{
    public const string Key = "Assets/Games/Rope/Prefabs/UI/UIGame.prefab";
    public const string TargetKey = "Assets/Games/Rope/Prefabs/UI/UITarget.prefab";
    public const string CountdownSound = "Assets/Games/Rope/Audios/Countdown1.wav";
    public const string Meet10Sound = "Assets/Games/Rope/Audios/meet10.mp3";
    public const string Meet100Sound = "Assets/Games/Rope/Audios/meet100.mp3";
    public const string StartText = "让整个上半身在屏幕中\nOK?跳一下开始计时";
    public const string PausedText = "已暂停\n继续跳绳自动恢复";

    /// <summary>Seconds left from which a time-target round ticks once a second.</summary>
    public const float LastSeconds = 12f;

    private const float TipStartScale = 2.5f;
    private const float Quick = 0.3f;
    private const float TipHold = 2f;
    private const float PulseScale = 1.1f;
    private const float PulseTime = 0.5f;

    public GameObject trainTimesTip = null!;
    public Text tip = null!;
    public GameObject PauseTips = null!;
    public GameObject curProcessStar = null!;
    public GameObject copyStar = null!;
    public Button btPause = null!;
    public Image timerBgNormal = null!;
    public Image timerBgMist = null!;
    public Image timerBgRed = null!;
    public Text textTrainTime = null!;
    public Text textScore = null!;
    public Text PauseTime = null!;
    public Text TextTargetComplete = null!;
    public GameObject TargetTips = null!;
    public UIGameStarCount uIGameStarCount = null!;

    /// <summary>Progress towards the next hundred jumps, 0 to 100.</summary>
    public Slider curProcess = null!;

    /// <summary>The round's clock as this display last saw it.</summary>
    public float onceTime;

    /// <summary>Time to the next last-seconds tick.</summary>
    public float timeTipInterval = 1;

    /// <summary>The clock as last written.</summary>
    public TimeSpan ts;

    public Tween? tweenLoopTip;
    public Tween? sequenceTip;
    public Tween? TimingtweenLoopTip;
    public Tween? timingsequenceTip;

    /// <summary>The round this display shows, or none.</summary>
    public Rope? rope;

    private int shownSeconds = -1;
    private int shownIdleSeconds = -1;
    private Tween? mistTick;
    private Tween? clockTick;
    private readonly List<GameObject> flying = [];
    private bool listening;

    private Rope? Round => rope is { Destroyed: false } r ? r : null;

    private ISoundPlayer? Sounds => World.GetService<ISoundPlayer>();

    /// <summary>Colour of the clock text on the red background of the last seconds.</summary>
    public Color lastSecondsTextColor = Color.White;

    private Color? clockTextColor;

    protected override void Awake()
    {
        clockTextColor ??= textTrainTime?.Color;
        Listen();
    }

    protected override void OnDestroy() => Follow(null);

    /// <summary>Opens the display for <paramref name="round"/> and follows its events from now on.</summary>
    public void Show(Rope round)
    {
        Follow(round);
        Open();
    }

    private void Follow(Rope? round)
    {
        if (rope is { } old)
        {
            old.RoundStarted -= OnRoundStarted;
            old.JumpCounted -= OnJumpCounted;
            old.Resumed -= TimingCancelTip;
            old.IdleBegan -= TimingPauseTips;
            old.Paused -= PauseTip;
            old.Completed -= OnCompleted;
            old.Ticked -= OnTicked;
            old.RoundEnded -= Close;
            old.Result.Changed -= OnResultChanged;
        }
        rope = round;
        if (round is null) return;
        round.RoundStarted += OnRoundStarted;
        round.JumpCounted += OnJumpCounted;
        round.Resumed += TimingCancelTip;
        round.IdleBegan += TimingPauseTips;
        round.Paused += PauseTip;
        round.Completed += OnCompleted;
        round.Ticked += OnTicked;
        round.RoundEnded += Close;
        round.Result.Changed += OnResultChanged;
    }

    private void OnRoundStarted()
    {
        if (Round is not { } r) return;
        if (r.GameModelType == GameModel.Free) Refresh();
        else FixedRefresh();
    }

    private void OnJumpCounted(int count)
    {
        CancelTip();
        ShowTimesTip(count);
        SetScore(count);
    }

    private void OnCompleted()
    {
        if (Round is { GameModelType: GameModel.Timing })
        {
            ResetTimerLook();
            CancelTip();
        }
        OpenCompleteAnima();
    }

    private void OnResultChanged()
    {
        if (Round is not { Result.IsOpen: true }) return;
        TimingCancelTip();
        ClearTrainTimesTip();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Zumvo.Engine.Key.P) || input.GetKeyUp(Zumvo.Engine.Key.Escape)) OnPauseButton();
    }

    private void Listen()
    {
        if (listening || btPause is null) return;
        listening = true;
        btPause.OnClick.AddListener(OnPauseButton);
    }

    public override void Open()
    {
        Listen();
        SetShown(true);
    }

    public override void Close() => SetShown(false);

    protected override void OnDisable()
    {
        // Torn down with its children, there is nothing left to hide.
        if (trainTimesTip is not { Destroyed: false } || PauseTips is not { Destroyed: false } || PauseTime is not { Destroyed: false }) return;
        TimingCancelTip();
        ClearTrainTimesTip();
    }

    /// <summary>A new jump-target round.</summary>
    public override void Refresh()
    {
        StopFlyingStars();
        ResetTimerLook();
        uIGameStarCount.GameObject.SetActive(true);
        curProcess.GameObject.SetActive(true);
        onceTime = 0;
        TimeFormat(0);
        textScore.Content = "0";
        Tweens.Kill(World, curProcess);
        curProcess.Value = 0;
        uIGameStarCount.Init(0);
        StartTip();
    }

    /// <summary>A new time-target round.</summary>
    public void FixedRefresh()
    {
        StopFlyingStars();
        ResetTimerLook();
        uIGameStarCount.GameObject.SetActive(false);
        textScore.Content = "0";
        curProcess.GameObject.SetActive(false);
        onceTime = (Round?.Target ?? RopeTargets.Default(GameModel.Timing)) * 60f;
        TimeFormat(onceTime);
        // Every round ticks like the first: at about 11, 10, ... 1 s left, whatever the last one left over.
        timeTipInterval = 1;
        ArcadeStartTip();
    }

    /// <summary>Whole seconds as mm:ss, or hh:mm:ss from one hour on; below 0 reads 00:00.</summary>
    public static string ClockText(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, (int)seconds));
        return span.TotalHours >= 1
            ? $"{(int)span.TotalHours:00}:{span.Minutes:00}:{span.Seconds:00}"
            : $"{span.Minutes:00}:{span.Seconds:00}";
    }

    /// <summary>Writes the clock.</summary>
    public void TimeFormat(float time)
    {
        var whole = Math.Max(0, (int)time);
        ts = TimeSpan.FromSeconds(whole);
        // The text shows whole seconds: it is made again only when they change, not on every fixed step.
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        textTrainTime.Content = ClockText(time);
    }

    /// <summary>One fixed step of the round: the clock text, the last-seconds ticks and the idle seconds.</summary>
    private void OnTicked()
    {
        if (Round is not { } r) return;
        var idle = (int)r.pauseTimeAdd;
        if (idle != shownIdleSeconds)
        {
            shownIdleSeconds = idle;
            PauseTime.Content = idle.ToString();
        }
        var now = r.onceTime;
        if (r.GameModelType == GameModel.Timing)
        {
            if (now < onceTime)
            {
                TimeFormat(now);
                // The step that runs the clock out leaves the last second to the round's completion sound.
                if (now <= LastSeconds && now > 0)
                {
                    if (timeTipInterval <= 0)
                    {
                        StartLastTimeDown(textTrainTime);
                        timeTipInterval += 1;
                    }
                    timeTipInterval -= Time.FixedDeltaTime;
                }
            }
        }
        else if (now > onceTime)
        {
            TimeFormat(now);
        }
        onceTime = now;
    }

    /// <summary>One tick of the last seconds: the mist pulses over the red clock, the clock text jolts.</summary>
    public void StartLastTimeDown(Text text)
    {
        timerBgNormal.GameObject.SetActive(false);
        timerBgMist.GameObject.SetActive(true);
        timerBgRed.GameObject.SetActive(true);
        textTrainTime.Color = lastSecondsTextColor;

        mistTick?.Kill();
        var mist = timerBgMist.RectTransform;
        mist.LocalScale = Vector3.One;
        mistTick = Tweens.Sequence(World).SetUpdate(true).SetLink(timerBgMist.GameObject)
            .Append(mist.ScaleTo(1.1f, 0.21f).SetEase(Ease.OutBack))
            .Join(timerBgMist.FadeTo(0.7f, 0.01f))
            .Append(mist.ScaleTo(1f, 0.21f).SetEase(Ease.OutBack))
            .Join(timerBgMist.FadeTo(0f, 0.01f));

        Sounds?.PlaySound(CountdownSound, true);

        clockTick?.Kill();
        var rect = text.RectTransform;
        clockTick = Tweens.Sequence(World).SetUpdate(true).SetLink(text.GameObject)
            .Append(rect.ScaleTo(1.4f, 0.04f).SetEase(Ease.OutBack))
            .Append(rect.ScaleTo(0.9f, 0.08f).SetEase(Ease.OutBack))
            .Append(rect.ScaleTo(1f, 0.01f).SetEase(Ease.OutBack));
    }

    /// <summary>The clock's normal look: the last-seconds backgrounds off.</summary>
    public void ResetTimerLook()
    {
        mistTick?.Kill();
        mistTick = null;
        timerBgMist.RectTransform.LocalScale = Vector3.One;
        timerBgMist.Color = timerBgMist.Color.WithAlpha(0);
        timerBgNormal.GameObject.SetActive(true);
        timerBgMist.GameObject.SetActive(false);
        timerBgRed.GameObject.SetActive(false);
        if (clockTextColor is { } normal) textTrainTime.Color = normal;
    }

    public void SetScore(int count) => textScore.Content = count.ToString();

    /// <summary>A counted jump: progress, the count pop-up, milestone sounds and, every hundred in a
    /// jump-target round, a new star.</summary>
    public void ShowTimesTip(int number)
    {
        Tweens.Kill(World, curProcess);
        Tweens.To(World, () => curProcess.Value, v => curProcess.Value = v, number % 100, Quick)
            .SetEase(Ease.OutElastic).SetUpdate(true).SetLink(curProcess.GameObject).SetId(curProcess);

        var big = number != 0 && number % 10 == 0;
        if (big) Sounds?.PlaySound(number % 100 == 0 ? Meet100Sound : Meet10Sound, true);
        if (number != 0 && number % 100 == 0 && Round is { GameModelType: GameModel.Free }) StartCoroutine(NewStar());

        var template = trainTimesTip.Children[big ? 0 : 1];
        if (template.GetComponentInChildren<Text>(true) is { } label) label.Content = number.ToString();
        World.Instantiate(template, trainTimesTip)?.SetActive(true);
    }

    private IEnumerator NewStar()
    {
        if (World.Instantiate(curProcessStar, curProcessStar.Parent, active: false) is not { } place) yield break;
        SetAlpha(place, 0);
        place.SetActive(true);

        if (World.Instantiate(copyStar, GameObject, active: false) is not { } flyer) yield break;
        var rect = flyer.GetComponent<RectTransform>()!;
        rect.LocalPosition = InPanel(copyStar.GetComponent<RectTransform>()!);
        rect.LocalRotation = 0;
        rect.LocalScale = Vector3.Zero;
        flyer.SetActive(true);
        flying.Add(flyer);

        yield return null;

        var target = InPanel(place.GetComponent<RectTransform>()!);
        Tweens.Sequence(World).SetUpdate(true).SetLink(flyer)
            .Append(rect.ScaleTo(3f, Quick))
            .Append(rect.MoveLocal(target, 1f))
            .Join(rect.ScaleTo(1f, 1f))
            .OnComplete(() =>
            {
                flying.Remove(flyer);
                World.Destroy(flyer);
                if (place.Destroyed) return;
                SetColor(place, Color.White);
                uIGameStarCount.AddStar(place);
            });
    }

    /// <summary>The pivot of <paramref name="rect"/> in this panel's space.</summary>
    private Vector2 InPanel(RectTransform rect)
    {
        var panel = GetComponent<RectTransform>()!;
        var onRoot = Vector2.Transform(Vector2.Zero, rect.LocalToRoot);
        var rootToPanel = panel.ParentRect?.LocalToRoot is { } m && Matrix3x2.Invert(m, out var inverse) ? inverse : Matrix3x2.Identity;
        return Vector2.Transform(onRoot, rootToPanel);
    }

    private void StopFlyingStars()
    {
        StopAllCoroutines();
        foreach (var f in flying) World.Destroy(f);
        flying.Clear();
    }

    public void StartTip()
    {
        Log.Info("开始");
        Tip(StartText);
        TimingCancelTip();
    }

    /// <summary>The start tip of a time-target round; the idle tip is left as it is.</summary>
    public void ArcadeStartTip()
    {
        Log.Info("开始");
        Tip(StartText);
    }

    /// <summary>Shows the tip: it grows in from 2.5 while fading in, holds, then pulses until cancelled.</summary>
    public void Tip(string text)
    {
        var rect = tip.RectTransform;
        Tweens.Kill(World, rect);
        tweenLoopTip?.Kill();
        tweenLoopTip = null;
        tip.GameObject.SetActive(true);
        tip.Content = text;
        tip.Color = tip.Color.WithAlpha(0);
        rect.LocalScale = new Vector3(TipStartScale);
        // Kept for later showings while it lives; a cancel discards it, and the next showing builds it anew.
        if (sequenceTip is { IsActive: true })
        {
            sequenceTip.Restart();
            return;
        }
        sequenceTip = Tweens.Sequence(World).SetUpdate(true).SetLink(tip.GameObject).SetAutoKill(false)
            .Append(tip.FadeTo(1f, Quick))
            .Join(rect.ScaleTo(1f, Quick).SetEase(Ease.OutBack))
            .AppendInterval(TipHold)
            .AppendCallback(() => tweenLoopTip = Pulse(rect));
    }

    /// <summary>Hides the start or pause tip and brings the count pop-ups back.</summary>
    public void CancelTip()
    {
        CancelPauseTip();
        tweenLoopTip?.Kill();
        tweenLoopTip = null;
        sequenceTip?.Kill();
        sequenceTip = null;
        var rect = tip.RectTransform;
        Tweens.Kill(World, rect);
        rect.ScaleTo(0f, Quick).SetUpdate(true).OnComplete(() => tip.GameObject.SetActive(false));
    }

    /// <summary>The pause button's tip; the count pop-ups are cleared and stay hidden until the next jump.</summary>
    public void PauseTip()
    {
        Log.Info("暂停");
        // The idle tip's cancel brings the pop-ups back, so it goes first and the pop-ups are hidden after it.
        TimingCancelTip();
        HideTrainTimesTip();
        Tip(PausedText);
        ClearTrainTimesTip();
    }

    /// <summary>The idle tip: the count pop-ups give way to it.</summary>
    public void TimingPauseTips()
    {
        HideTrainTimesTip();
        Timingtips();
    }

    public void Timingtips()
    {
        PauseTips.SetActive(true);
        PauseTime.GameObject.SetActive(true);
        var rect = PauseTips.GetComponent<RectTransform>()!;
        Tweens.Kill(World, rect);
        TimingtweenLoopTip?.Kill();
        TimingtweenLoopTip = null;
        rect.LocalScale = new Vector3(TipStartScale);
        if (timingsequenceTip is { IsActive: true })
        {
            timingsequenceTip.Restart();
            return;
        }
        timingsequenceTip = Tweens.Sequence(World).SetUpdate(true).SetLink(PauseTips).SetAutoKill(false)
            .Append(rect.ScaleTo(1f, Quick).SetEase(Ease.OutBack))
            .AppendInterval(TipHold)
            .AppendCallback(() => TimingtweenLoopTip = Pulse(rect));
    }

    /// <summary>Hides the idle tip and brings the count pop-ups back.</summary>
    public void TimingCancelTip()
    {
        CancelPauseTip();
        TimingtweenLoopTip?.Kill();
        TimingtweenLoopTip = null;
        timingsequenceTip?.Kill();
        timingsequenceTip = null;
        var rect = PauseTips.GetComponent<RectTransform>()!;
        Tweens.Kill(World, rect);
        rect.ScaleTo(0f, Quick).SetUpdate(true).OnComplete(() =>
        {
            PauseTips.SetActive(false);
            PauseTime.GameObject.SetActive(false);
        });
    }

    /// <summary>Shows the count pop-ups again.</summary>
    public void CancelPauseTip()
    {
        trainTimesTip.SetActive(true);
        var rect = trainTimesTip.GetComponent<RectTransform>()!;
        Tweens.Kill(World, rect);
        rect.ScaleTo(1f, Quick).SetUpdate(true);
    }

    private void HideTrainTimesTip()
    {
        var rect = trainTimesTip.GetComponent<RectTransform>()!;
        Tweens.Kill(World, rect);
        rect.ScaleTo(0f, Quick).SetUpdate(true).OnComplete(() => trainTimesTip.SetActive(false));
    }

    /// <summary>Removes the shown count pop-ups; the two templates stay.</summary>
    public void ClearTrainTimesTip()
    {
        var children = trainTimesTip.Children;
        for (var i = children.Count - 1; i >= AnimaJumpTImes.TemplateCount; i--)
            if (children[i].ActiveSelf) World.Destroy(children[i]);
    }

    /// <summary>The round reached its target: the target is shown.</summary>
    public void OpenCompleteAnima()
    {
        var r = Round;
        TargetTips.SetActive(true);
        var target = r?.Target ?? 0;
        TextTargetComplete.Content = r?.GameModelType == GameModel.Free ? target.ToString() : $"{target}<Size=56>分钟</Size>";
    }

    /// <summary>Opens the result in its next-game state.</summary>
    public void OpenTarget()
    {
        TimingCancelTip();
        ClearTrainTimesTip();
        Round?.Result.Open(continueState: false);
    }

    private void OnPauseButton() => Round?.PauseGame();

    private Tween Pulse(RectTransform rect) =>
        rect.ScaleTo(PulseScale, PulseTime).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

    private static void SetAlpha(GameObject go, float alpha)
    {
        foreach (var g in go.Components.OfType<Graphic>()) g.Color = g.Color.WithAlpha(alpha);
    }

    private static void SetColor(GameObject go, Color color)
    {
        foreach (var g in go.Components.OfType<Graphic>()) g.Color = color;
    }
}
