using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice round's display over the camera picture: the game clock, the kill counter, the lives (Arcade),
/// the combo badge, the target banner and the pause button. It follows the round it was shown for
/// (<see cref="Show"/>) and never changes its state. Every animation runs on real time, so a combo or a lost life
/// settles while the game is paused. P or Escape is the pause button while a game runs.
/// </summary>
public sealed class UIGame : IPanel, IFruitHud
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIGame.prefab";

    public const float ComboPopScale = 1.5f;
    public const float ComboPop = 0.15f;
    public const float ComboHold = 1.4f;
    public const float ComboShrink = 0.3f;

    /// <summary>Seconds from a combo to the end of its animation (when the round adds the chain's bonus).</summary>
    public const float ComboSeconds = ComboPop * 2 + ComboHold + ComboShrink;

    /// <summary>Where a life's mark rests, and where it sweeps to.</summary>
    public static readonly Vector2 MarkRest = new(28, 28);
    public static readonly Vector2 MarkSwept = new(-28, -28);

    public const float MarkSweep = 0.3f;
    public const float HeartShake = 0.2f;
    public const float HeartNudge = 0.05f;
    public const float HeartBlink = 0.05f;
    public const float HeartRestore = 0.1f;

    /// <summary>The heart's opacities while it blinks out, each reached over <see cref="HeartBlink"/>.</summary>
    public static readonly float[] BlinkAlphas = [0, 1, 0, 1, 0, 1, 0];

    /// <summary>Seconds from a lost life until the heart has gone.</summary>
    public static float HeartSeconds => HeartShake + HeartNudge + HeartBlink * BlinkAlphas.Length;

    public Text txtGameTime = null!;
    public Text txtScore = null!;
    public Button btPause = null!;

    /// <summary>The lives panel; its children are the life icons (heart child 0, mark child 1).</summary>
    public GameObject Trans_Mistake = null!;

    /// <summary>The life icons, the children of <see cref="Trans_Mistake"/>.</summary>
    public List<GameObject> MistakeList = [];

    /// <summary>The combo badge and its "X n" text.</summary>
    public GameObject hitCombo = null!;
    public Text txtHit = null!;

    /// <summary>The target banner and its kill count.</summary>
    public GameObject targetTip = null!;
    public Text txtTargetTip = null!;

    /// <summary>The round shown, or none.</summary>
    public FruitSlice? round;

    private int shownSeconds = -1;
    private TweenSequence? combo;
    private Tween? counterPop;
    private bool listening;

    private FruitSlice? Round => round is { Destroyed: false } r ? r : null;

    /// <summary>The running combo animation, or none.</summary>
    public TweenSequence? ComboAnimation => combo is { IsActive: true, IsComplete: false } s ? s : null;

    protected override void Awake()
    {
        Listen();
        CollectLives();
    }

    private void Listen()
    {
        if (listening || btPause is null) return;
        listening = true;
        btPause.OnClick.AddListener(OnPauseButton);
    }

    private void CollectLives()
    {
        if (MistakeList.Count > 0 || Trans_Mistake is null) return;
        MistakeList.AddRange(Trans_Mistake.Children);
    }

    private void OnPauseButton() => Round?.OnGamePause();

    protected override void Update()
    {
        var input = World.Input;
        if (Round is { IsStartGame: true } r && Time.TimeScale > 0
            && (input.GetKeyDown(Zumvo.Engine.Key.P) || input.GetKeyUp(Zumvo.Engine.Key.Escape)))
            r.OnGamePause();
    }

    public override void Open()
    {
        Listen();
        SetShown(true);
    }

    public override void Close()
    {
        StopCombo();
        SetShown(false);
    }

    /// <summary>A new game: clock, counter, lives, combo and banner as at the start.</summary>
    public override void Refresh()
    {
        var r = Round;
        shownSeconds = -1;
        TimeFormat(0);
        counterPop?.Kill();
        counterPop = null;
        txtScore.Content = "0";
        txtScore.RectTransform.LocalScale = Vector3.One;
        StopCombo();
        targetTip.SetActive(false);
        var arcade = r is null || r.gameModel == GameModel.Arcade;
        Trans_Mistake.SetActive(arcade);
        if (arcade) ResetLives();
    }

    public void Show(FruitSlice round)
    {
        this.round = round;
        Open();
        Refresh();
    }

    // ---- clock and counter ----

    /// <summary>Whole seconds as mm:ss, or hh:mm:ss from one hour on; below 0 reads 00:00.</summary>
    public static string ClockText(float seconds)
    {
        var whole = seconds > 0 && float.IsFinite(seconds) ? (long)seconds : 0;
        var (h, m, s) = (whole / 3600, whole / 60 % 60, whole % 60);
        return h > 0 ? $"{h:00}:{m:00}:{s:00}" : $"{m:00}:{s:00}";
    }

    private void TimeFormat(float seconds)
    {
        var whole = seconds > 0 && float.IsFinite(seconds) ? (int)Math.Min(seconds, int.MaxValue) : 0;
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        txtGameTime.Content = ClockText(seconds);
    }

    public void Ticked()
    {
        if (Round is { } r) TimeFormat(r.time);
    }

    public void KillsChanged()
    {
        if (Round is not { } r) return;
        var count = r.onceBDKill.ToString();
        if (count == txtScore.Content) return;
        txtScore.Content = count;
        // A catch pops the counter past its size and lets it settle.
        var rect = txtScore.RectTransform;
        counterPop?.Kill();
        rect.LocalScale = new Vector3(CountPop, CountPop, 1f);
        counterPop = rect.ScaleTo(1f, CountSettle).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
    }

    private const float CountPop = 1.35f;
    private const float CountSettle = 0.2f;

    // ---- combo ----

    public void Combo(int hitCount)
    {
        StopCombo();
        txtHit.Content = "X" + hitCount;
        hitCombo.SetActive(true);
        var rect = hitCombo.GetComponent<RectTransform>()!;
        rect.LocalScale = Vector3.One;
        combo = Tweens.Sequence(World).SetUpdate(true).SetLink(hitCombo)
            .Append(rect.ScaleTo(ComboPopScale, ComboPop).SetEase(Ease.OutQuad))
            .Append(rect.ScaleTo(1f, ComboPop).SetEase(Ease.InQuad))
            .AppendInterval(ComboHold)
            .Append(rect.ScaleTo(0f, ComboShrink).SetEase(Ease.InBack))
            .AppendCallback(() => hitCombo.SetActive(false));
    }

    public void ComboAborted() => StopCombo();

    private void StopCombo()
    {
        combo?.Kill();
        combo = null;
        if (hitCombo is not { Destroyed: false }) return;
        Tweens.Kill(World, hitCombo.GetComponent<RectTransform>()!);
        hitCombo.SetActive(false);
    }

    // ---- lives ----

    private void ResetLives()
    {
        CollectLives();
        foreach (var icon in MistakeList)
        {
            if (icon.Destroyed) continue;
            icon.SetActive(true);
            if (Heart(icon) is { } heart)
            {
                Tweens.Kill(World, heart);
                Tweens.Kill(World, heart.RectTransform);
                heart.GameObject.SetActive(true);
                heart.Color = heart.Color.WithAlpha(1f);
                heart.RectTransform.LocalScale = Vector3.One;
            }
            if (Mark(icon) is { } mark)
            {
                Tweens.Kill(World, mark);
                mark.GameObject.SetActive(false);
                mark.AnchoredPosition = MarkRest;
            }
        }
    }

    /// <summary>The heart of a life icon (its first child), or none.</summary>
    public static Image? Heart(GameObject icon) =>
        icon.Children.Count > 0 ? icon.Children[0].GetComponent<Image>() : null;

    /// <summary>The mark of a life icon (its second child), or none.</summary>
    public static RectTransform? Mark(GameObject icon) =>
        icon.Children.Count > 1 ? icon.Children[1].GetComponent<RectTransform>() : null;

    /// <summary>The mark sweeps across the icon; the heart shakes, blinks out and hides.</summary>
    public void LifeLost(int index)
    {
        CollectLives();
        if (index < 0 || index >= MistakeList.Count || MistakeList[index] is not { Destroyed: false } icon)
        {
            Log.Warning("没有第" + index + "个生命图标");
            return;
        }
        icon.SetActive(true);
        if (Mark(icon) is { } mark)
        {
            Tweens.Kill(World, mark);
            mark.AnchoredPosition = MarkRest;
            mark.GameObject.SetActive(true);
            mark.AnchorPos(MarkSwept, MarkSweep).SetUpdate(true).SetLink(icon).OnComplete(() =>
            {
                mark.GameObject.SetActive(false);
                mark.AnchoredPosition = MarkRest;
            });
        }
        if (Heart(icon) is not { } heart) return;
        var rect = heart.RectTransform;
        Tweens.Kill(World, heart);
        Tweens.Kill(World, rect);
        heart.GameObject.SetActive(true);
        heart.Color = heart.Color.WithAlpha(1f);
        rect.LocalScale = Vector3.One;
        var s = Tweens.Sequence(World).SetUpdate(true).SetLink(icon).SetId(heart)
            .Append(Tweens.Shake(World, () => rect.LocalScale, v => rect.LocalScale = v, HeartShake, new Vector3(1.05f, 1f, 1f), 10, 90))
            .Append(Tweens.Shake(World, () => rect.LocalScale, v => rect.LocalScale = v, HeartNudge, Vector3.One, 10, 90));
        foreach (var alpha in BlinkAlphas) s.Append(heart.FadeTo(alpha, HeartBlink));
        s.AppendCallback(() => heart.GameObject.SetActive(false))
            .Append(heart.FadeTo(1f, HeartRestore));
    }

    // ---- target banner ----

    public void ShowTargetBanner()
    {
        txtTargetTip.Content = (Round?.onceBDKill ?? 0).ToString();
        var rect = targetTip.GetComponent<RectTransform>()!;
        Tweens.Kill(World, rect);
        targetTip.SetActive(true);
        rect.LocalScale = Vector3.Zero;
        rect.ScaleTo(1f, BannerPop).SetEase(Ease.OutBack).SetUpdate(true).SetLink(targetTip);
    }

    private const float BannerPop = 0.35f;
}
