using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A timed effect: back to the object pool <see cref="delay"/> seconds of real time after activation.</summary>
public sealed class AutoRecycle : Component
{
    public float delay = 1f;

    private float left;

    protected override void OnEnable() => left = delay;

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left > 0) return;
        Recycle(GameObject);
    }

    /// <summary>Back to the pool when it came from it, else deactivated.</summary>
    internal static void Recycle(GameObject go)
    {
        if (ObjectPool.Of(go.World) is { } pool && pool.Recycle(go)) return;
        go.SetActive(false);
    }
}
