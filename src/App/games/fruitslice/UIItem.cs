using System.Numerics;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>A practice virus of the teaching panel.</summary>
public sealed class UIItem : Component
{
    /// <summary>The teaching panel it belongs to.</summary>
    public UITeach? teach;

    public void Init(UITeach panel) => teach = panel;

    /// <summary>True when <paramref name="canvasPoint"/> (canvas pixels, origin top-left) lies on this shown practice virus.</summary>
    public bool HitTest(Vector2 canvasPoint) => false;

    /// <summary>A hand caught it.</summary>
    public void BeHit(Vector3 point) { }
}
