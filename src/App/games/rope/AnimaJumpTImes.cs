using System.Numerics;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// A count pop-up: rises from below while growing in the first time it is shown, then removes the pop-up
/// shown before it, so only the newest one stays beside the two templates of its container.
/// </summary>
public sealed class AnimaJumpTImes : Component
{
    /// <summary>Children of the container before the live copies: the big and the small template.</summary>
    public const int TemplateCount = 2;

    private const float Rise = 0.5f;
    private static readonly Vector2 Below = new(0, -300);

    /// <summary>A milestone pop-up: overshoots to 1.3 before settling.</summary>
    public bool isBig;

    /// <summary>The animation has run (showing the container again does not replay it).</summary>
    public bool isPlayed;

    protected override void OnEnable()
    {
        if (isPlayed) return;
        isPlayed = true;
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.LocalScale = Vector3.Zero;
        rect.AnchoredPosition = Below;
        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        seq.Append(rect.AnchorPosY(0, Rise));
        if (isBig)
        {
            seq.Join(rect.ScaleTo(1.3f, Rise / 2));
            seq.Insert(Rise / 2, rect.ScaleTo(1f, Rise / 2));
        }
        else
        {
            seq.Join(rect.ScaleTo(1f, Rise));
        }
        seq.OnComplete(RemovePrevious);
    }

    private void RemovePrevious()
    {
        var parent = GameObject.Parent;
        var index = GameObject.GetSiblingIndex();
        if (parent is null || index <= TemplateCount) return;
        World.Destroy(parent.Children[index - 1]);
    }
}
