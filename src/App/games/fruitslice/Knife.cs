using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>One hand.</summary>
public sealed class Knife : Component
{
    /// <summary>Hand index, 0 or 1.</summary>
    public int fingerId;

    /// <summary>The visible hand.</summary>
    public GameObject? handle;

    /// <summary>The hand's trail.</summary>
    public GameObject? fx;
}
