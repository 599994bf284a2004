using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>The boss's slash: opaque white on activation, fades out over 1 s of real time, then back to the pool.</summary>
public sealed class AutoRecycleSlice : Component
{
}
