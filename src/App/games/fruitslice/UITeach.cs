using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The teaching panel before every game: two practice viruses left and right with a pulsing marker each and the
/// tip for the mode. While shown, its practice viruses are registered with the round so the hands test them;
/// the second catch starts the game and closes the panel. Its animations run on game time.
/// </summary>
public sealed class UITeach : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UITeach.prefab";

    public const string ArcadeTips = "你只有3次机会\n别让萌物溜走\n还有别碰炸弹";

    public const string TargetTips = "调整距离\n挥手捉住萌物";

    public UIItem? BDLeft;
    public UIItem? BDRight;

    /// <summary>Marker beside the left practice virus, shown exactly while it is.</summary>
    public RectTransform? ObjLeft;

    /// <summary>Marker beside the right practice virus, shown exactly while it is.</summary>
    public RectTransform? ObjRight;

    /// <summary>The tip text's object.</summary>
    public RectTransform? Objtip;

    public Text? txtTips;

    private readonly Dictionary<RectTransform, Tween> tips = [];
    private int _step;
    private bool started;
    private FruitSlice? registeredWith;

    /// <summary>Raised once per showing when the second catch starts the game.</summary>
    public event Action? Started;

    /// <summary>Practice viruses caught; above 1 the game starts (once per showing) and the panel closes.</summary>
    public int step
    {
        get => _step;
        set
        {
            _step = value;
            if (_step <= 1 || started) return;
            started = true;
            Started?.Invoke();
            if (FruitSlice.Of(World) is { } round) round.StartGame();
            else Log.Info("teaching: no round to start");
            Close();
        }
    }

    /// <summary>Sets the mode's tip, shows the panel with both practice viruses and pops the markers and the tip in.</summary>
    public override void Open()
    {
        if (txtTips is not null)
        {
            var mode = FruitSlice.Of(World)?.gameModel ?? GameModel.Arcade;
            txtTips.Content = mode == GameModel.Target ? TargetTips : ArcadeTips;
        }
        SetShown(true);
        TeachBegin();
        Tip(ObjLeft);
        Tip(ObjRight);
        Tip(Objtip);
    }

    public override void Close() => SetShown(false);

    public override void Refresh() { }

    /// <summary>Starts the teaching over: no catch yet, both practice viruses shown and tied to this panel.</summary>
    public void TeachBegin()
    {
        _step = 0;
        started = false;
        foreach (var item in Items())
        {
            item.GameObject.SetActive(true);
            if (GameObject.ActiveInHierarchy) item.Init(this);
        }
        SyncMarkers();
    }

    /// <summary>Shows <paramref name="target"/> at 2.5 times its size, settles it to 1 over 0.3 s (out-back), waits
    /// 2 s, then pulses it to 1.1 and back every 0.5 s without end. A pulse already running is restarted.</summary>
    public void Tip(RectTransform? target)
    {
        if (target is null) return;
        if (tips.Remove(target, out var running)) running.Kill();
        target.GameObject.SetActive(true);
        target.LocalScale = new System.Numerics.Vector3(2.5f);
        var seq = Tweens.Sequence(World).SetLink(GameObject);
        seq.Append(target.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack))
            .AppendInterval(2f)
            .AppendCallback(() => tips[target] = target.ScaleTo(1.1f, 0.5f).SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo).SetLink(GameObject));
        tips[target] = seq;
    }

    protected override void Awake() => TeachBegin();

    protected override void OnEnable()
    {
        registeredWith = FruitSlice.Of(World);
        if (registeredWith is null) return;
        foreach (var item in Items())
        {
            if (!registeredWith.PracticeItems.Contains(item)) registeredWith.PracticeItems.Add(item);
        }
    }

    protected override void OnDisable()
    {
        foreach (var tween in tips.Values) tween.Kill();
        tips.Clear();
        if (registeredWith is { } round)
        {
            foreach (var item in Items()) round.PracticeItems.Remove(item);
        }
        registeredWith = null;
    }

    protected override void OnDestroy() => OnDisable();

    protected override void Update() => SyncMarkers();

    private void SyncMarkers()
    {
        Sync(ObjLeft, BDLeft);
        Sync(ObjRight, BDRight);
    }

    private static void Sync(RectTransform? marker, UIItem? item)
    {
        if (marker is null) return;
        var shown = item is not null && item.GameObject.ActiveSelf;
        if (marker.GameObject.ActiveSelf != shown) marker.GameObject.SetActive(shown);
    }

    private IEnumerable<UIItem> Items()
    {
        if (BDLeft is not null) yield return BDLeft;
        if (BDRight is not null) yield return BDRight;
    }
}
