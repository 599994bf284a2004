using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.Animation;

/// <summary>A world on a manual clock with a fake graphics backend and an asset loader over in-memory files.</summary>
internal sealed class AnimationWorld
{
    public AnimationWorld()
    {
        Harness.World.SetService<IGraphics>(new FakeGraphics());
        Loader = new AssetLoader(Harness.World, Memory);
        Harness.World.SetService(Loader);
        Memory.Add("Assets/a.svg", "<svg width=\"20\" height=\"4\"/>");
        Memory.Add("Assets/b.svg", "<svg width=\"10\" height=\"10\"/>");
    }

    public Harness Harness { get; } = new();
    public MemoryAssets Memory { get; } = new();
    public AssetLoader Loader { get; }
    public World World => Harness.World;

    /// <summary>An object with a clip player and an animator showing the skeleton of <paramref name="json"/>.</summary>
    public SkeletonAnimator Animator(string json)
    {
        var skeleton = SkeletonData.Parse("test", json);
        Assert.NotNull(skeleton);
        var go = Harness.Scene.CreateObject("jumper");
        go.AddComponent<ClipPlayer>();
        var animator = go.AddComponent<SkeletonAnimator>();
        animator.Skeleton = skeleton;
        return animator;
    }

    public void Step(int frames = 1, double seconds = 1.0 / 60) => Harness.Step(frames, seconds);
}
