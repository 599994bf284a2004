using System.Numerics;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

/// <summary>
/// Base of the squat and fruit-slice result pages: the card pops in and out over 0.3 s on real time (so it shows
/// while a game stands at time scale 0), the page's figures are shown when it opens, and each answer acts once per
/// opening, also while the card pops out; keys are not taken in the frame the page opened (the key that paused is
/// not also its answer).
/// </summary>
public abstract class ResultPageBase : IPanel
{
    public const float PopSeconds = 0.3f;

    /// <summary>The card that pops in and out.</summary>
    public RectTransform? main;

    private bool bound;
    private bool answered;
    private Tween? pop;
    private long shownFrame = -1;

    /// <summary>Raised once per opening with the answer taken.</summary>
    public event Action<string>? Answered;

    /// <summary>True while a key may answer: not in the frame the page opened and not after an answer.</summary>
    protected bool TakesKeys => Time.FrameCount != shownFrame && !answered;

    /// <summary>Adds (or removes) the page's button listeners.</summary>
    protected abstract void BindButtons(bool on);

    /// <summary>Shows the game's figures; runs each time the page opens.</summary>
    protected abstract void ShowFigures();

    protected override void Awake() => Bind(true);

    protected override void OnDestroy()
    {
        Bind(false);
        pop?.Kill();
    }

    /// <summary>Shows the page with the game's figures and pops the card in, out-back, on real time.</summary>
    public override void Open()
    {
        answered = false;
        shownFrame = Time.FrameCount;
        SetShown(true);
        ShowFigures();
        if (main is null) return;
        pop?.Kill();
        main.LocalScale = Vector3.Zero;
        pop = main.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>Pops the card out, in-back, on real time, then hides the page.</summary>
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

    /// <summary>Takes <paramref name="answer"/> unless one was taken since the page opened (or it is hidden).</summary>
    protected bool Answer(string answer)
    {
        if (answered || !GameObject.ActiveSelf) return false;
        answered = true;
        Answered?.Invoke(answer);
        return true;
    }

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        BindButtons(on);
    }
}
