using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The start signal before a game: each time it is shown, "GO!" grows from nothing while it fades in (0.5 s,
/// in-quart) with the GO sound, holds for 1 s, rises while fading out (0.3 s), then <see cref="countdonwEnd"/>
/// runs once and the panel closes. 1.8 s of game time in all.
/// </summary>
public sealed class UICountdown : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UICountdown.prefab";

    public const string GoSound = "Assets/Games/FruitSlice/Audios/GO.mp3";

    public const float GrowSeconds = 0.5f;
    public const float HoldSeconds = 1f;
    public const float LeaveSeconds = 0.3f;

    /// <summary>Total length of the signal.</summary>
    public const float Seconds = GrowSeconds + HoldSeconds + LeaveSeconds;

    /// <summary>Local y the signal rises to as it leaves.</summary>
    public const float LeaveY = 10f;

    /// <summary>The start signal text.</summary>
    public Text? TextStart;

    /// <summary>Runs when the signal has played.</summary>
    public Action? countdonwEnd;

    /// <summary>Where the panel is placed when it is created.</summary>
    public Vector3 localPos = Vector3.Zero;

    private Tween? running;
    private Vector2? rest;

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.LocalPosition = new Vector2(localPos.X, localPos.Y);
    }

    protected override void OnEnable()
    {
        running?.Kill();
        World.GetService<ISoundPlayer>()?.PlaySound(GoSound, true);
        var seq = Tweens.Sequence(World).SetLink(GameObject);
        if (TextStart is { } text)
        {
            var rect = text.RectTransform;
            rest ??= rect.AnchoredPosition;
            rect.AnchoredPosition = rest.Value;
            rect.LocalScale = Vector3.Zero;
            rect.LocalRotation = 0;
            // A canvas group on the text fades its decorations with it.
            var group = text.GetComponent<CanvasGroup>();
            if (group is not null) group.Alpha = 0f;
            else text.Color = text.Color with { A = 0 };
            Tween Fade(float alpha, float seconds) => group is not null ? group.FadeTo(alpha, seconds) : text.FadeTo(alpha, seconds);
            seq.Append(rect.ScaleTo(1f, GrowSeconds).SetEase(Ease.InQuart))
                .Join(Fade(1f, GrowSeconds))
                .AppendInterval(HoldSeconds)
                .Append(Tweens.To(World, () => rect.LocalPosition.Y, y => rect.LocalPosition = rect.LocalPosition with { Y = y }, LeaveY, LeaveSeconds))
                .Join(Fade(0f, LeaveSeconds));
        }
        else
        {
            seq.AppendInterval(Seconds);
        }
        seq.AppendCallback(End);
        running = seq;
    }

    protected override void OnDisable()
    {
        running?.Kill();
        running = null;
    }

    private void End()
    {
        running = null;
        Close();
        countdonwEnd?.Invoke();
    }
}
