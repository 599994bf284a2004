using System.Numerics;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A virus, bomb or boss.</summary>
public sealed class Item : Component
{
    public enum ItemType
    {
        kabi = 0,
        kabi1 = 1,
        bd = 2,
        炸弹 = 3,
        Boss = 4,
    }

    public ItemType itemType;

    /// <summary>Launch strength.</summary>
    public float force = 500f;

    /// <summary>Launch tilt in degrees.</summary>
    public float angle = 18f;

    /// <summary>Points for catching it (for a bomb, what a hit adds).</summary>
    public int score;

    /// <summary>Seconds a boss lives.</summary>
    public float boosTime = 6f;

    /// <summary>A hand hit it at <paramref name="point"/>.</summary>
    public void BeHit(Vector3 point) { }
}
