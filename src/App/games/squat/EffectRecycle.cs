using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Returns a pooled effect to the object pool once it has played: after <see cref="lifetime"/> seconds of
/// game time from becoming active.</summary>
public sealed class EffectRecycle : Component
{
    private float elapsed;

    /// <summary>Seconds after which the effect goes back at the latest.</summary>
    public float lifetime = 1.5f;

    protected override void OnEnable() => elapsed = 0f;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        if (elapsed < lifetime) return;
        elapsed = 0f;
        if (Squat.Of(World) is { } round) round.Recycle(GameObject);
        else GameObject.SetActive(false);
    }
}
