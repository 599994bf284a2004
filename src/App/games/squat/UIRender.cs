using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The squat game's camera panel: the rope panel's parts with squat detection on each step (every successful
/// detection goes to the round's player as a copy of the squat record), the picture as a small mirrored inset
/// at the template's size, and the where-to-stand hint that slides in and out with the inset.
/// </summary>
public sealed unsafe class UIRender : Game.Rope.UIRender
{
    /// <summary>Resource key of the squat camera panel's template.</summary>
    public new const string Key = "Assets/Games/Squat/Prefabs/UI/UIRender.prefab";

    /// <summary>Anchored x of the inset and the hint while shown.</summary>
    public const float ShownX = -200f;

    /// <summary>Anchored x they slide to before hiding.</summary>
    public const float HiddenX = 300f;

    public const float SlideSeconds = 0.1f;

    /// <summary>Last successful squat result.</summary>
    public SquatResultData squatResultData;

    /// <summary>Code of the last detection, 0 on success.</summary>
    public int result;

    /// <summary>The hint's text.</summary>
    public Text? txtTip;

    /// <summary>The hint's picture (carries the text).</summary>
    public Image? imgTip;

    /// <summary>True while the inset and the hint are shown (or sliding in).</summary>
    public bool isOpen;

    private Squat? round;
    private Tween? insetSlide;
    private Tween? tipSlide;

    /// <summary>Raised with a copy of each successful squat record, as it goes to the player.</summary>
    public event Action<SquatResultData>? Detected;

    /// <summary>The round this panel detects for.</summary>
    public void OpenedFor(Squat squat) => round = squat;

    private Squat? Round => round is { Destroyed: false } r ? r : Squat.Of(World);

    /// <summary>Sets the where-to-stand hint. Empty text while shown slides the inset and the hint out to the right
    /// and hides them; text while hidden shows them and slides them in. Slides run on real time.</summary>
    public void SetTip(string text)
    {
        text ??= "";
        if (txtTip is not null) txtTip.Content = text;
        if (text.Length == 0 && isOpen)
        {
            isOpen = false;
            insetSlide = Slide(insetSlide, rawImage?.RectTransform, HiddenX, hideAtEnd: true);
            tipSlide = Slide(tipSlide, imgTip?.RectTransform, HiddenX, hideAtEnd: true);
        }
        else if (text.Length > 0 && !isOpen)
        {
            isOpen = true;
            insetSlide = Slide(insetSlide, rawImage?.RectTransform, ShownX, hideAtEnd: false);
            tipSlide = Slide(tipSlide, imgTip?.RectTransform, ShownX, hideAtEnd: false);
        }
    }

    // A new slide replaces the running one, so a hide still pending cannot take away a hint just shown.
    private Tween? Slide(Tween? running, RectTransform? rt, float x, bool hideAtEnd)
    {
        running?.Kill();
        if (rt is null) return null;
        if (!hideAtEnd) rt.GameObject.SetActive(true);
        var tween = rt.AnchorPosX(x, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        if (hideAtEnd) tween.OnComplete(() => rt.GameObject.SetActive(false));
        return tween;
    }

    /// <summary>The camera permission was refused for good: the squat round ends.</summary>
    public override void CamPermissionCompeletDenied()
    {
        if (Round is { } squat) squat.ExitGame();
        else Log.Info("squat camera: permission refused and no round to end");
    }

    /// <summary>The inset keeps the template's size: only turned upright and mirrored.</summary>
    public override void DirAdapter(int cameraAngle) => TurnAndMirror(cameraAngle);

    /// <summary>Squat detection: presence from the squat record, each successful record to the player.</summary>
    protected override void FixedUpdate()
    {
        if (!TryDetect(DetectionKind.Squat, out var done)) return;
        result = done.Code;
        if (result != 0) return;
        (squatResultData, commonBodyData) = (done.Squat, done.Body);
        var elapsed = done.Seconds;
        if (squatResultData.detect_result == 1) NoteBodyDetection(elapsed, commonBodyData.arrPoints);
        var copy = squatResultData;
        Detected?.Invoke(copy);
        Round?.player?.Squat(copy);
    }

    protected override void OnDestroy()
    {
        insetSlide?.Kill();
        tipSlide?.Kill();
        base.OnDestroy();
    }
}
