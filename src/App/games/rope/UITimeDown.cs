using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// A 3, 2, 1, GO count-down: each time the panel becomes active its four images play one after another
/// (each lands from 3× its size, tilts and drops away while fading, with the GO sound at its start), then
/// <see cref="countdonwEnd"/> runs. Real time throughout.
/// </summary>
public sealed class UITimeDown : IPanel
{
    public const string GoSound = "Assets/Games/FruitSlice/Audios/GO.mp3";

    private const float Land = 0.2f;
    private const float Hold = 0.5f;
    private const float Tilt = 0.2f;
    private const float Leave = 0.3f;

    public Image AnimaText3 = null!;
    public Image AnimaText2 = null!;
    public Image AnimaText = null!;
    public Image AnimaTextGO = null!;

    /// <summary>Runs once the last image has played.</summary>
    public Action? countdonwEnd;

    private Tween? running;
    private readonly Dictionary<Image, Vector2> rest = [];

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() => throw new NotImplementedException("the count-down has nothing to refresh");

    protected override void OnEnable()
    {
        running?.Kill();
        Image[] images = [AnimaText3, AnimaText2, AnimaText, AnimaTextGO];
        foreach (var image in images)
        {
            rest.TryAdd(image, image.RectTransform.AnchoredPosition);
            image.GameObject.SetActive(false);
        }
        var seq = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject);
        foreach (var image in images)
        {
            seq.AppendCallback(() => Begin(image));
            var rect = image.RectTransform;
            seq.Append(rect.ScaleTo(1f, Land).SetEase(Ease.InQuart))
                .AppendInterval(Hold)
                .Append(rect.RotateTo(-10f, Tilt).SetEase(Ease.Linear))
                .Append(Tweens.To(World, () => rect.LocalPosition.Y, y => rect.LocalPosition = rect.LocalPosition with { Y = y }, -10f, Leave)
                    .SetEase(Ease.InQuad))
                .Join(image.FadeTo(0f, Leave).SetEase(Ease.InQuad));
        }
        seq.AppendCallback(() => countdonwEnd?.Invoke());
        running = seq;
    }

    protected override void OnDisable()
    {
        running?.Kill();
        running = null;
    }

    private void Begin(Image image)
    {
        image.GameObject.SetActive(true);
        image.Color = Color.White;
        image.SetNativeSize();
        var rect = image.RectTransform;
        rect.LocalScale = new Vector3(3f);
        rect.LocalRotation = 0;
        rect.AnchoredPosition = rest[image];
        World.GetService<ISoundPlayer>()?.PlaySound(GoSound, true);
    }
}
