using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Slides a full-screen page in from the right edge and out again (0.3 s, real time, so pages also move
/// while a round is paused). Opening during a close stops the close and slides back in from where the page is;
/// a close while closed or closing does nothing, and a page shown without being opened (made and left active)
/// slides out like an opened one.
/// </summary>
public sealed class UIAnimaOpen : Component
{
    private const float Duration = 0.3f;
    private Tween? running;

    public event AnimationComplete? OnOpenAnimStart;
    public event AnimationComplete? OnOpenAnimComplete;
    public event AnimationComplete? OnCloseAnimStart;
    public event AnimationComplete? OnCloseAnimComplete;

    /// <summary>True while the page is closed or closing: the next Open slides it in.</summary>
    public bool shouldAnimOpen = true;

    /// <summary>When set, its click closes the page.</summary>
    public Button? btClose;

    private RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private float CanvasWidth => UIManager.Of(World)?.defaultCanvas?.RectTransform.Width ?? 0f;

    protected override void Awake() => btClose?.OnClick.AddListener(Close);

    protected override void OnDestroy() => btClose?.OnClick.RemoveListener(Close);

    /// <summary>Shows the page; slides it in unless it is already open.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        if (!shouldAnimOpen) return;
        shouldAnimOpen = false;
        var wasClosing = running is { IsActive: true };
        running?.Kill();
        if (!wasClosing) Rect.LocalPosition = new Vector2(CanvasWidth, 0);
        OnOpenAnimStart?.Invoke();
        running = Rect.MoveLocal(Vector2.Zero, Duration).SetUpdate(true).OnComplete(() =>
        {
            running = null;
            OnOpenAnimComplete?.Invoke();
        });
    }

    /// <summary>Slides the page out and hides it.</summary>
    public void Close()
    {
        if (shouldAnimOpen && (!GameObject.ActiveSelf || running is { IsActive: true })) return;
        shouldAnimOpen = true;
        running?.Kill();
        OnCloseAnimStart?.Invoke();
        if (!GameObject.ActiveInHierarchy)
        {
            running = null;
            GameObject.SetActive(false);
            OnCloseAnimComplete?.Invoke();
            return;
        }
        running = Rect.MoveLocal(new Vector2(CanvasWidth, 0), Duration).SetUpdate(true).OnComplete(() =>
        {
            running = null;
            GameObject.SetActive(false);
            OnCloseAnimComplete?.Invoke();
        });
    }
}
