using Zumvo.Engine;

namespace Game.Squat;

/// <summary>Returns a pooled effect to the object pool when it has played.</summary>
public sealed class EffectRecycle : Component
{
    /// <summary>Seconds after which the effect goes back at the latest.</summary>
    public float lifetime = 1.5f;
}
