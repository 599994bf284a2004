using System.Collections;
using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// Collapses a page title as its content scrolls: the title rises with the content for the first 64 units and
/// then stays, while the subtitle fades out over the same distance. Scrolling back to the start restores both.
/// </summary>
public sealed class ScrollViewHelper : Component
{
    /// <summary>Units of scrolling over which the title rises and the subtitle fades.</summary>
    public const float CollapseDistance = 64;

    private ScrollRect? scrollRect;
    private Action<Vector2>? onScroll;
    private float contentY;
    private Vector2 titlePosition;
    private Color subTitleColor;

    /// <summary>The scrolled content.</summary>
    public RectTransform? contentRect;

    /// <summary>The page title that rises.</summary>
    public RectTransform? titleRect;

    /// <summary>The subtitle that fades.</summary>
    public Text? subTitleTxt;

    /// <summary>True once the start values are recorded and the scroll view is followed.</summary>
    public bool IsTracking => onScroll is not null;

    protected override void Start() => StartCoroutine(TrackAfterSettling());

    protected override void OnDestroy()
    {
        if (scrollRect is not null && onScroll is not null) scrollRect.OnValueChanged.RemoveListener(onScroll);
    }

    private IEnumerator TrackAfterSettling()
    {
        yield return new WaitForSeconds(0.1f); // the content has taken its start position
        Track();
    }

    /// <summary>Records the start values and follows the scroll view (normally 0.1 s after first becoming active).</summary>
    public void Track()
    {
        if (IsTracking) return;
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect is null || contentRect is null || titleRect is null)
        {
            Log.Warning($"ScrollViewHelper on {GameObject}: needs a ScrollRect, contentRect and titleRect");
            return;
        }
        contentY = contentRect.AnchoredPosition.Y;
        titlePosition = titleRect.AnchoredPosition;
        if (subTitleTxt is not null) subTitleColor = subTitleTxt.Color;
        onScroll = _ => Follow();
        scrollRect.OnValueChanged.AddListener(onScroll);
    }

    /// <summary>Places the title and fades the subtitle for the content's current position.</summary>
    public void Follow()
    {
        if (contentRect is null || titleRect is null) return;
        // Applied at every position, 0 included, so a title raised by a scroll comes back exactly when the content does.
        var d = contentRect.AnchoredPosition.Y - contentY;
        var rise = Math.Clamp(d, 0, CollapseDistance);
        titleRect.AnchoredPosition = new Vector2(titlePosition.X, titlePosition.Y + rise);
        if (subTitleTxt is null) return;
        var a0 = subTitleColor.A / 255f;
        var alpha = d <= 0 ? a0 : d > CollapseDistance ? 0 : a0 - d / CollapseDistance;
        subTitleTxt.Color = subTitleColor.WithAlpha(Math.Clamp(alpha, 0, 1));
    }
}
