/*
 * Checks that both singleton bases keep one instance per World and not one per process. For the
 * plain kind, Of creates the instance when there is none; for the component kind, GetInstance
 * creates it while Of only looks it up and may give null.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Framework;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>;

    private sealed class Manager : MonoSingleton<Manager>;

    [Fact]
    public void APlainSingletonIsOnePerWorldAndDisposeStartsAfresh()
    {
        World a = new(), b = new();
        var first = Counted.Of(a);
        Assert.Same(first, Counted.Of(a));
        Assert.NotSame(first, Counted.Of(b));

        first.Dispose();
        Assert.NotSame(first, Counted.Of(a));
    }

    [Fact]
    public void AComponentSingletonIsOnePerWorldAndADuplicateInTheSameWorldGoes()
    {
        TestWorld a = new(), b = new();
        var inA = Manager.GetInstance(a.World);
        var inB = Manager.GetInstance(b.World);
        Assert.NotSame(inA, inB);
        Assert.Same(inA, Manager.Of(a.World));

        var duplicate = a.Scene.CreateObject("second").AddComponent<Manager>();
        // The newcomer is destroyed while it is being added, without waiting for a frame, and the
        // first instance keeps its place.
        Assert.True(duplicate.Destroyed);
        Assert.Same(inA, Manager.Of(a.World));

        a.World.Destroy(inA.GameObject);
        Assert.Null(Manager.Of(a.World));
        Assert.Same(inB, Manager.Of(b.World));
    }
}
