using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// One health pip: the full picture, the half picture and an overlay that drains away on a hit. The overlay sits
/// under the full picture while nothing was lost; a hit puts it over the half picture (or alone, once the pip is
/// spent) and shrinks it from its full width to nothing. Its tweens run on real time.
/// </summary>
public sealed class UIBloodItem : Component
{
    /// <summary>Seconds of the overlay's drain.</summary>
    public const float DrainSeconds = 0.5f;

    /// <summary>The overlay whose width drains.</summary>
    public RectTransform mask = null!;

    /// <summary>The half-filled picture.</summary>
    public GameObject blood_1 = null!;

    /// <summary>The full picture.</summary>
    public GameObject blood_2 = null!;

    /// <summary>The pip's value, 1 when full, 0 when spent.</summary>
    public float value = 1f;

    /// <summary>The overlay's full width, measured at the end of the pip's first frame.</summary>
    public float maskWidth;

    private bool measured;
    private Tween? drain;

    protected override void LateUpdate()
    {
        if (measured || mask is not { Destroyed: false }) return;
        measured = true;
        maskWidth = mask.Width;
        value = 1f;
    }

    protected override void OnDestroy() => drain?.Kill();

    /// <summary>The pip loses <paramref name="damage"/> (not below 0) and the overlay drains over the lost part.</summary>
    public void SetValue(float damage)
    {
        value = Math.Max(value - damage, 0f);
        if (mask is not { Destroyed: false }) return;
        var full = measured ? maskWidth : mask.Width;
        drain?.Kill();
        SetWidth(full);
        blood_1.SetActive(value > 0);
        blood_2.SetActive(false);
        MoveTo(mask.GameObject, value > 0 ? 1 : 0);
        drain = Tweens.To(World, () => mask.Width, SetWidth, 0f, DrainSeconds)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetLink(mask.GameObject);
    }

    private void SetWidth(float width)
    {
        // Stretched overlays take their width from the size delta on top of the anchors' span.
        var anchored = mask.AnchorMax.X - mask.AnchorMin.X;
        mask.SizeDelta = new Vector2(anchored > 0 ? width - (mask.Width - mask.SizeDelta.X) : width, mask.SizeDelta.Y);
    }

    /// <summary>Puts <paramref name="child"/> at sibling position <paramref name="index"/>, keeping the others' order.</summary>
    internal static void MoveTo(GameObject child, int index)
    {
        if (child.Parent is not { } parent) return;
        var order = parent.Children.Where(c => c != child).ToList();
        order.Insert(Math.Clamp(index, 0, order.Count), child);
        foreach (var c in order) c.SetAsLastSibling();
    }
}
