using System.Numerics;

namespace Game.FruitSlice;

/// <summary>The fruit-slice game's camera panel.</summary>
public sealed class UIRender : Game.Rope.UIRender
{
    public new const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIRender.prefab";

    private FruitSlice? round;

    /// <summary>The round this panel detects for.</summary>
    public void OpenedFor(FruitSlice fruit) => round = fruit;

    /// <summary>Size in pixels of the upright camera picture the key points are in; zero before the camera runs.</summary>
    public Vector2 UprightSize => Vector2.Zero;

    /// <summary>The picture's rect on the canvas (canvas pixels, origin top-left) as laid out to cover the screen.</summary>
    public Zumvo.Engine.RectF PictureRect => default;
}
