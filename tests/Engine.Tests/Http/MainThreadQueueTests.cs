/*
 * Checks that MainThreadQueue holds posted work until Drain and runs it on the thread that drains.
 * Three tests drain by hand, and the last one lets a MainThreadPump component do it as FrameLoop
 * steps the world.
 */
namespace Zumvo.Engine.Tests.Http;

public sealed class MainThreadQueueTests
{
    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsOnTheDrainingThread()
    {
        var queue = new MainThreadQueue();
        int? ranOn = null;
        await Task.Run(() => queue.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Null(ranOn);

        // Read after the await, since the test may resume on another thread; no await separates it
        // from Drain.
        var drainer = Environment.CurrentManagedThreadId;
        queue.Drain();
        Assert.Equal(drainer, ranOn);
    }

    [Fact]
    public void WorkPostedDuringADrainWaitsForTheNextOne()
    {
        var queue = new MainThreadQueue();
        var order = new List<string>();
        // The first drain runs "a", which posts "c", and then "b"; "c" is left for the second
        // drain.
        queue.Post(() => { order.Add("a"); queue.Post(() => order.Add("c")); });
        queue.Post(() => order.Add("b"));

        queue.Drain();
        Assert.Equal(["a", "b"], order);
        queue.Drain();
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void AFailingPieceIsLoggedAndTheRestStillRuns()
    {
        var queue = new MainThreadQueue();
        var ran = false;
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran = true);
        using var log = Log.Capture();
        queue.Drain();
        Assert.True(ran);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void APumpDrainsOncePerFrame()
    {
        var world = new World();
        var loop = new FrameLoop(world, new ManualClock());
        var queue = new MainThreadQueue();
        world.CreateObject("pump").AddComponent(new MainThreadPump(queue));
        var runs = 0;
        // The nested post shows the frame boundary: runs is 1 after the first step and 2 after the
        // second.
        queue.Post(() => { runs++; queue.Post(() => runs++); });

        loop.Step(1, 1.0 / 60);
        Assert.Equal(1, runs);
        loop.Step(1, 1.0 / 60);
        Assert.Equal(2, runs);
    }
}
