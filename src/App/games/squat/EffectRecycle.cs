using Plinth;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Returns a pooled effect to the object pool once it has played: when the particle systems under it have
/// played and all stopped, and after <see cref="lifetime"/> seconds of game time from becoming active at the latest.
/// Without a pool the played effect is left as it is.</summary>
public sealed class EffectRecycle : Component
{
    private readonly List<ParticleSystem3D> systems = [];
    private float elapsed;
    private bool sawAlive;

    /// <summary>Seconds after which the effect goes back at the latest.</summary>
    public float lifetime = 1.5f;

    protected override void OnEnable()
    {
        elapsed = 0f;
        sawAlive = false;
        systems.Clear();
        GameObject.GetComponentsInChildren(systems);
    }

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        var alive = false;
        foreach (var s in systems) alive |= s is { Destroyed: false, IsAlive: true };
        sawAlive |= alive;
        if (elapsed < lifetime && !(sawAlive && !alive)) return;
        elapsed = 0f;
        sawAlive = false;
        ObjectPool.Of(World)?.Recycle(GameObject);
    }
}
