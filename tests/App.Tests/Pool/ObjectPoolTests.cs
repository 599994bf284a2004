/*
 * Tests ObjectPool against real prefabs read through a headless world. The constructor packs three
 * prefabs into one bundle, writes it to the packaged folder, runs the "Game" scene until it has
 * read the bundle and adds the pool to that scene. xUnit builds a new instance per test, so each
 * starts with its own world and no spares. Tests then allocate by asset path, recycle and allocate
 * again, checking object identity, active state and the spare count per key.
 */
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Resource;

namespace Zumvo.Tests.Pool;

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// The two Hit prefabs share a template name and differ only in path and child, so mixing up
    /// their spares becomes visible.
    /// </summary>
    private const string RopeHit = "Assets/Games/Rope/Prefabs/Effect/Hit.prefab";
    private const string SquatHit = "Assets/Games/Squat/Prefabs/Effect/Hit.prefab";
    private const string Marked = "Assets/Games/Rope/Prefabs/Effect/Marked.prefab";

    private readonly BundleWorld world = new();
    private readonly ObjectPool pool;

    public ObjectPoolTests()
    {
        var bundle = Bundles.Zip(
            (RopeHit, """{ "name": "Hit", "children": [ { "name": "Rope" } ] }"""),
            (SquatHit, """{ "name": "Hit", "children": [ { "name": "Squat" } ] }"""),
            (Marked, """{ "name": "Marked", "components": [ { "type": "Plinth.ObjectPoolable" } ] }"""));
        // The folder must be complete before the scene runs, since the manager reads the list and
        // the bundle from it.
        Bundles.WriteFolder(world.Packaged, Bundles.Config(1, ("game", bundle)), ("game", bundle));
        var game = world.Run(ReadType.FromStreamingAssets, "Game");
        // Run also returns after a read error or 20 frames, so a broken setup is caught here
        // instead of as null allocations later.
        Assert.Equal(1, game.ReadCompleted);
        pool = game.Scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void AnAllocatedObjectComesBackInactiveAndIsHandedOutAgain()
    {
        var first = pool.Allocate(RopeHit, false)!;

        Assert.Equal(("Hit(Pool)", false), (first.Name, first.ActiveSelf));
        Assert.Equal((RopeHit, false), (first.GetComponent<ObjectPoolable>()!.PoolKey, first.GetComponent<ObjectPoolable>()!.IsRecycled));
        Assert.Equal("Game", first.Scene.Name);
        // Activated by hand so that the inactive state seen below can only come from Recycle.
        first.SetActive(true);

        Assert.True(pool.Recycle(first));
        Assert.Equal((false, 1), (first.ActiveSelf, pool.Count(RopeHit)));

        var again = pool.Allocate(RopeHit, true);
        Assert.Same(first, again);
        Assert.True(again!.ActiveSelf);
        Assert.Equal(0, pool.Count(RopeHit));
    }

    [Fact]
    public void TwoKeysNeverShareObjectsThoughTheirTemplatesHaveTheSameName()
    {
        var rope = pool.Allocate(RopeHit, true)!;
        // Leaves a spare named like the squat template, which a pool keyed by name would wrongly
        // hand out next.
        pool.Recycle(rope);

        var squat = pool.Allocate(SquatHit, true)!;

        Assert.NotSame(rope, squat);
        Assert.NotNull(squat.Find("Squat"));
        Assert.Equal((1, 0), (pool.Count(RopeHit), pool.Count(SquatHit)));
    }

    [Fact]
    public void RecyclingTwiceKeepsTheObjectOnce()
    {
        var go = pool.Allocate(RopeHit, true)!;

        Assert.True(pool.Recycle(go));
        // Filing the object twice would let two later callers hold the same instance.
        Assert.False(pool.Recycle(go));
        Assert.Equal(1, pool.Count(RopeHit));
    }

    [Fact]
    public void AForeignObjectIsNotTakenAndStaysActive()
    {
        var stranger = world.W.Scene.CreateObject("Stranger");

        Assert.False(pool.Recycle(stranger));
        Assert.False(pool.Recycle(null));
        Assert.True(stranger.ActiveSelf);
    }

    [Fact]
    public void AKeyWithoutAnAssetGivesNoneAndOnePoolErrorLine()
    {
        using var log = Log.Capture();

        Assert.Null(pool.Allocate("Assets/Games/Rope/Prefabs/Nothing.prefab", true));
        Assert.Single(log.Lines, l => l.Message == "从缓存池中获取对象失败:Assets/Games/Rope/Prefabs/Nothing.prefab");
    }

    [Fact]
    public void ASpareDestroyedElsewhereIsSkipped()
    {
        var a = pool.Allocate(RopeHit, true)!;
        var b = pool.Allocate(RopeHit, true)!;
        pool.Recycle(a);
        pool.Recycle(b);
        // Of the two spares only one is still alive, so the next call must return it and the count
        // must drop to 0, not 1.
        world.W.World.Destroy(b);

        Assert.Same(a, pool.Allocate(RopeHit, true));
        Assert.Equal(0, pool.Count(RopeHit));
    }

    [Fact]
    public void AMarkerOutOfStepIsReportedAndTheObjectStillHandedOut()
    {
        using var log = Log.Capture();

        // This template already carries its own ObjectPoolable, unlike the Hit prefabs, and that
        // triggers the logged line.
        var go = pool.Allocate(Marked, true);

        Assert.NotNull(go);
        Assert.True(log.Contains("!!!!!!!!!!!!!!!!"));
    }

    [Fact]
    public void AddedObjectsAreHandedOutUnderTheirKeyAndThePoolGoesWithItsScene()
    {
        var spare = world.W.World.GetScene("Game")!.CreateObject("Spare");
        pool.Add(RopeHit, spare);
        // Add leaves the object's active state alone, whereas Recycle switches it off.
        Assert.True(spare.ActiveSelf);
        var inUse = pool.Allocate(SquatHit, true)!;
        var kept = pool.Allocate(RopeHit, true)!;
        Assert.Same(spare, kept);
        pool.Recycle(kept);

        // At this point one object is a spare and one is in use; both live in the unloaded scene
        // and go with it.
        world.W.World.UnloadScene(world.W.World.GetScene("Game")!);

        Assert.True(pool.Destroyed);
        Assert.Null(ObjectPool.Of(world.W.World));
        Assert.True(kept.Destroyed);
        Assert.True(inUse.Destroyed);
    }
}
