using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>The 3D transform of an object, added when missing.</summary>
internal static class Pose
{
    public static Transform3D Of(GameObject go) => go.GetComponent<Transform3D>() ?? go.AddComponent<Transform3D>();

    public static Transform3D Of(Component c) => Of(c.GameObject);
}
