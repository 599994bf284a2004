using System.Collections;
using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// Moves a page's title bars below the status line: once, when the page is first active and its layout has
/// been computed, every rectangle of <see cref="rectTransforms"/> moves down and the top edge of every rectangle
/// of <see cref="offsetRectTransform"/> comes down by the status line's height in canvas units.
/// </summary>
public sealed class UITitleAdapter : Component
{
    /// <summary>Adapt only on a screen with a cut-out.</summary>
    public bool isAdapterByNotch;

    /// <summary>Rectangles moved down as a whole.</summary>
    public RectTransform[] rectTransforms = [];

    /// <summary>Rectangles whose top edge moves down (they get shorter).</summary>
    public RectTransform[] offsetRectTransform = [];

    /// <summary>The enclosing canvas, found when adapting.</summary>
    public Canvas? canvas;

    /// <summary>The offset applied, in canvas units; 0 until adapted.</summary>
    public float AppliedOffset { get; private set; }

    protected override void Start() => StartCoroutine(AdaptAfterLayout());

    private IEnumerator AdaptAfterLayout()
    {
        yield return null; // the first frame has been laid out and drawn
        Adapt();
    }

    /// <summary>Applies the offset now (normally done once, a frame after the page first became active).</summary>
    public void Adapt()
    {
        if (isAdapterByNotch && !SystemUtil.Of(World).IsNotchScreen())
        {
            Log.Debug("刘海屏状态：" + "False");
            return;
        }
        canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            Log.Warning($"UITitleAdapter on {GameObject}: no enclosing canvas");
            return;
        }
        var c = canvas.RectTransform.Height;
        var s = StatusBar.Of(World).GetStatusBarHeight();
        var h = SystemUtil.Of(World).Host?.ScreenSize.Height ?? 0;
        if (h <= 0)
        {
            // No screen size from the system: count the canvas as one unit per pixel rather than divide by 0.
            Log.Debug($"UITitleAdapter: screen height unknown ({h}); taking the canvas height {c}");
            h = (int)MathF.Round(c);
        }
        var d = h > 0 ? c / h * s : 0f;
        Log.Debug("屏幕分辨率：" + h + "倍率；" + 1 + "状态栏：" + s + "Canvas高度：" + c + "计算后：" + d);
        foreach (var rect in rectTransforms)
        {
            if (rect is null) continue;
            rect.AnchoredPosition -= new Vector2(0, d);
        }
        foreach (var rect in offsetRectTransform)
        {
            if (rect is null) continue;
            LowerTopEdge(rect, d);
        }
        AppliedOffset = d;
    }

    /// <summary>Moves the top edge down by <paramref name="d"/>, keeping the bottom edge where it is.</summary>
    private static void LowerTopEdge(RectTransform rect, float d)
    {
        rect.SizeDelta -= new Vector2(0, d);
        rect.AnchoredPosition -= new Vector2(0, d * rect.Pivot.Y);
    }
}
