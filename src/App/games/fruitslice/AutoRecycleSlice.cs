using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>The boss's slash: opaque white on activation, fades out over 1 s of real time, then back to the pool.</summary>
public sealed class AutoRecycleSlice : Component
{
    public const float Seconds = 1f;

    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        Paint(1f);
    }

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        Paint(Math.Clamp(1f - elapsed / Seconds, 0f, 1f));
        if (elapsed >= Seconds) AutoRecycle.Recycle(GameObject);
    }

    private void Paint(float alpha)
    {
        if (GetComponent<MeshRenderer3D>()?.Material is { } m) m.Color = new Color(255, 255, 255, (byte)MathF.Round(alpha * 255));
    }
}
