using Zumvo.Engine;

namespace Game.Rope;

/// <summary>Builds the rope scene: the round controller and its screen. The camera panel, which detects the
/// jumps, is opened by each round through the panel manager.</summary>
public static class RopeScene
{
    public const string Name = "Rope";

    /// <summary>Loads the scene into <paramref name="world"/> and opens the guide.</summary>
    public static Rope Load(World world)
    {
        var scene = world.CreateScene(Name);
        var root = scene.CreateObject("RopeGame");
        var rope = root.AddComponent<Rope>();
        var screen = root.AddComponent<RopeSpineScreen>();
        screen.rope = rope;
        rope.View = screen;
        rope.Guide = screen;
        rope.UIInit();
        return rope;
    }
}
