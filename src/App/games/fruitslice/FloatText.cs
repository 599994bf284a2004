using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// A floating score text on the main canvas: pops in where a virus was caught, holds, pops out and goes back to
/// the object pool, all on real time. <see cref="outlines"/> are dark copies of <see cref="text"/> drawn behind it,
/// a few pixels off each way, so it reads on a bright camera picture.
/// </summary>
public sealed class FloatText : Component
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/FloatText.prefab";

    public const float PopIn = 0.2f;
    public const float Hold = 1f;
    public const float PopOut = 0.2f;

    /// <summary>Seconds from <see cref="Show"/> until the text is back in the pool.</summary>
    public const float Lifetime = PopIn + Hold + PopOut;

    public Text text = null!;

    /// <summary>Copies of <see cref="text"/> that outline it.</summary>
    public Text[] outlines = [];

    private TweenSequence? life;

    /// <summary>The running pop-in, hold and pop-out, or none.</summary>
    public TweenSequence? Life => life is { IsActive: true, IsComplete: false } s ? s : null;

    /// <summary>Shows <paramref name="content"/> at <paramref name="canvasPoint"/> (canvas pixels, origin top-left), pops in,
    /// and after 1 s pops out and goes back to the pool (real time).</summary>
    public void Show(string content, Vector2 canvasPoint)
    {
        if (text is null)
        {
            Log.Error("FloatText: no text");
            Return();
            return;
        }
        text.Content = content;
        foreach (var copy in outlines)
        {
            if (copy is { Destroyed: false }) copy.Content = content;
        }
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(canvasPoint.X, -canvasPoint.Y);
        GameObject.SetActive(true);
        life?.Kill();
        Tweens.Kill(World, rect);
        rect.LocalScale = Vector3.Zero;
        life = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject)
            .Append(rect.ScaleTo(1f, PopIn).SetEase(Ease.OutBack))
            .AppendInterval(Hold)
            .Append(rect.ScaleTo(0f, PopOut).SetEase(Ease.InQuad))
            .AppendCallback(Return);
    }

    protected override void OnDisable()
    {
        // Recycled or hidden from outside: the next Show starts afresh.
        life?.Kill();
        life = null;
    }

    private void Return()
    {
        life = null;
        if (ObjectPool.Of(World)?.Recycle(GameObject) != true) GameObject.SetActive(false);
    }
}
