using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// The bomb's screen flash: white fades in over 0.25 s, stays 0.5 s, fades out over 0.25 s (real time), then
/// <see cref="Finished"/> is raised once and the flash destroys its object. It starts when its object first runs.
/// Its own canvas sorts above the 3D world and every panel.
/// </summary>
public sealed class CleanScreen : Component
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/Effect/CleanScreen.prefab";

    public const float FadeIn = 0.25f;
    public const float Stay = 0.5f;
    public const float FadeOut = 0.25f;

    /// <summary>Seconds from the start of the flash to its end.</summary>
    public const float Seconds = FadeIn + Stay + FadeOut;

    /// <summary>The full-screen white picture.</summary>
    public Image image = null!;

    private TweenSequence? fade;
    private bool finished;

    /// <summary>Raised when the fade has ended (the flash then destroys itself).</summary>
    public event Action? Finished;

    /// <summary>The flash has ended.</summary>
    public bool IsFinished => finished;

    protected override void Start()
    {
        if (image is null)
        {
            Log.Error("CleanScreen: no image");
            End();
            return;
        }
        image.Color = image.Color.WithAlpha(0f);
        fade = Tweens.Sequence(World).SetUpdate(true).SetLink(GameObject)
            .Append(image.FadeTo(1f, FadeIn).SetEase(Ease.Linear))
            .AppendInterval(Stay)
            .Append(image.FadeTo(0f, FadeOut).SetEase(Ease.Linear))
            .AppendCallback(End);
    }

    protected override void OnDestroy()
    {
        // Taken away before the fade ended (a scene change): the owner still hears of it, so it can restore time.
        if (finished) return;
        finished = true;
        RaiseFinished();
    }

    private void End()
    {
        if (finished) return;
        finished = true;
        fade = null;
        RaiseFinished();
        if (!GameObject.Destroyed) World.Destroy(GameObject);
    }

    internal void RaiseFinished() => Finished?.Invoke();
}
