using System.Numerics;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A floating score text on the main canvas.</summary>
public sealed class FloatText : Component
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/FloatText.prefab";

    /// <summary>Shows <paramref name="text"/> at <paramref name="canvasPoint"/> (canvas pixels, origin top-left), pops in,
    /// and after 1 s pops out and goes back to the pool (real time).</summary>
    public void Show(string text, Vector2 canvasPoint) { }
}
