using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A timed effect: back to the object pool <see cref="delay"/> seconds of real time after activation.</summary>
public sealed class AutoRecycle : Component
{
    public float delay = 1f;
}
