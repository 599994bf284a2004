using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A bottom sheet: slides up over a dimmed background when shown, follows a downward drag, closes when
/// released below its rest position, when the dimmed area ("ButtomMain") is tapped, or by its cancel button.
/// Animations run on real time.
/// </summary>
public class AnimaButtom : IPanel, IDragHandler, IEndDragHandler, IPointerClickHandler, IBeginDragHandler
{
    /// <summary>How far below its rest position the sheet starts and ends.</summary>
    public const float Hidden = -822f;

    private Tween? sheetTween;
    private Tween? fadeTween;
    private bool closing;

    /// <summary>The sheet's rectangle.</summary>
    public RectTransform? main;

    /// <summary>The full-screen dimming image.</summary>
    public Graphic? background;

    public Button? bt_Cancel;

    protected override void Awake() => bt_Cancel?.OnClick.AddListener(Close);

    protected override void OnEnable() => UpAnimation(0.3f);

    public override void Open()
    {
        if (GameObject.ActiveSelf && closing) UpAnimation(0.3f);
        GameObject.SetActive(true);
    }

    public override void Close() => DownAnimation(0.3f);

    public override void Refresh() { }

    /// <summary>Slides the sheet up from below and dims the background to half.</summary>
    public virtual void UpAnimation(float animaTime)
    {
        var wasClosing = closing;
        closing = false;
        Kill();
        if (main is not null)
        {
            // Reopened while sliding down: rise from where it is.
            if (!wasClosing) main.AnchoredPosition = new System.Numerics.Vector2(0, Hidden);
            sheetTween = main.AnchorPosY(0, animaTime).SetUpdate(true);
        }
        if (background is not null) fadeTween = background.FadeTo(0.5f, animaTime).SetUpdate(true);
    }

    /// <summary>Slides the sheet down, clears the dimming and hides the panel at the end.</summary>
    public virtual void DownAnimation(float animaTime)
    {
        if (closing || !GameObject.ActiveInHierarchy) return;
        closing = true;
        Kill();
        if (background is not null) fadeTween = background.FadeTo(0f, animaTime).SetUpdate(true);
        if (main is null)
        {
            GameObject.SetActive(false);
            return;
        }
        sheetTween = main.AnchorPosY(Hidden, animaTime).SetUpdate(true).OnComplete(() =>
        {
            closing = false;
            GameObject.SetActive(false);
        });
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>The sheet follows the vertical drag; it never rises above its rest position.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (main is null || closing) return;
        sheetTween?.Kill();
        var y = MathF.Min(0, main.AnchoredPosition.Y - eventData.Delta.Y);
        main.AnchoredPosition = new System.Numerics.Vector2(0, y);
    }

    /// <summary>Any downward displacement at release closes the sheet.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (main is not null && main.AnchoredPosition.Y < 0) Close();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.PointerCurrentRaycast?.Tag != "ButtomMain") return;
        Log.Info("点击了输入外区域");
        Close();
    }

    private void Kill()
    {
        sheetTween?.Kill();
        fadeTween?.Kill();
    }
}
