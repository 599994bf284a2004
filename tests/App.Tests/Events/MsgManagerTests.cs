/*
 * Checks how messages queued with Dispatch reach the callbacks added with Regist. The constructor
 * fetches the bus of a fresh TestWorld, and Note builds callbacks that append to the shared list
 * got. A typical test registers, dispatches, steps the world and then reads got for order, data
 * and thread. Dispatch only queues: delivery happens in w.Step or in a direct Drain, so an
 * assertion about received data has to come after one of them.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Events;

public sealed class MsgManagerTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly MsgManager bus;
    private readonly List<(string Name, byte[]? Data, int Thread)> got = [];

    public MsgManagerTests()
    {
        bus = MsgManager.GetInstance(w.World);
    }

    public void Dispose() => w.World.Destroy(bus.GameObject);

    /// <summary>
    /// The thread id is read when the callback runs, not when it is built, so got shows where
    /// delivery took place. Two calls with the same name give unequal delegates, so a test that
    /// registers twice or unregisters must keep the delegate in a variable.
    /// </summary>
    private Action<byte[]?> Note(string name) => data => got.Add((name, data, Environment.CurrentManagedThreadId));

    [Fact]
    public void ADispatchIsDeliveredAtTheNextFrameToEveryListenerMostRecentFirstWithTheSameBytes()
    {
        var bytes = new byte[] { 1, 2, 3 };
        bus.Regist(MsgID.Ping, Note("first"));
        bus.Regist(MsgID.Ping, Note("second"));

        bus.Dispatch(MsgID.Ping, bytes);
        Assert.Empty(got);
        w.Step();

        Assert.Equal(["second", "first"], got.Select(g => g.Name));
        Assert.All(got, g => Assert.Same(bytes, g.Data));
    }

    [Fact]
    public void EarlierDispatchesAreDeliveredBeforeLaterOnes()
    {
        bus.Regist(MsgID.Ack, Note("ack"));
        bus.Regist(MsgID.Pong, Note("pong"));

        bus.Dispatch(MsgID.Pong, [1]);
        bus.Dispatch(MsgID.Ack, [2]);
        bus.Dispatch(MsgID.Pong, [3]);
        w.Step();

        // Ack is registered first yet arrives second, so the order follows the dispatches and not
        // the ids or the registrations.
        Assert.Equal([("pong", 1), ("ack", 2), ("pong", 3)], got.Select(g => (g.Name, (int)g.Data![0])));
    }

    [Fact]
    public void AnIdNeverRegisteredGivesAnErrorLineAndARepeatedRegistrationAWarning()
    {
        using var log = Log.Capture();
        // Both errors are logged by Dispatch itself, since no frame is stepped before the log is
        // read.
        bus.Dispatch(7, [1]);
        bus.Dispatch(MsgID.ConnectFailed, null);

        var f = Note("f");
        bus.Regist(1, f);
        bus.Regist(1, f);

        Assert.Equal(
            [(LogLevel.Error, "消息ID:7未注册"), (LogLevel.Error, "消息ID:-4未注册"), (LogLevel.Warning, "重复注册!")],
            log.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void AListenerWhoseOwnerIsGoneIsSkippedWhetherItWentBeforeTheDispatchOrBeforeTheDrain()
    {
        var early = w.Add<Owner>("early");
        var late = w.Add<Owner>("late");
        bus.Regist(MsgID.ConnectSuccess, Note("early"), early);
        bus.Regist(MsgID.ConnectSuccess, Note("late"), late);
        bus.Regist(MsgID.ConnectSuccess, Note("alive"));

        // One owner goes before the message is queued and the other while it waits. A check made
        // only in Dispatch would still call "late", so the owner has to be looked at on delivery
        // too.
        w.World.Destroy(early.GameObject);
        bus.Dispatch(MsgID.ConnectSuccess, null);
        w.World.Destroy(late.GameObject);
        w.Step();

        Assert.Equal(["alive"], got.Select(g => g.Name));
    }

    [Fact]
    public void AListenerThatDispatchesAgainIsHeardInTheNextFrameAndTheDrainEnds()
    {
        var rounds = 0;
        bus.Regist(MsgID.Ping, _ =>
        {
            rounds++;
            if (rounds < 1000) bus.Dispatch(MsgID.Ping, null); // bounded, so a drain that chases its own tail still ends
        });

        bus.Dispatch(MsgID.Ping, null);
        w.Step();
        Assert.Equal(1, rounds);
        w.Step();
        Assert.Equal(2, rounds);
        // The one pending message is the one the listener queued during the second frame; it waits
        // for a third.
        Assert.Equal(1, bus.PendingCount);
    }

    [Fact]
    public void AFailingListenerEndsThatFramesDrainAndTheRestArriveInTheNext()
    {
        var fail = true;
        bus.Regist(MsgID.Ack, _ =>
        {
            // The flag is cleared before the throw, so only the first call fails. If the Ack
            // message were delivered again in the next frame, "ack" would appear in got beside
            // "pong"; the last assertion therefore also shows that a failed message is not
            // retried.
            if (fail) { fail = false; throw new InvalidOperationException("boom"); }
            got.Add(("ack", null, 0));
        });
        bus.Regist(MsgID.Pong, Note("pong"));

        bus.Dispatch(MsgID.Ack, null);
        bus.Dispatch(MsgID.Pong, null);
        w.Step();
        Assert.Empty(got);

        w.Step();
        Assert.Equal(["pong"], got.Select(g => g.Name));
    }

    [Fact]
    public void DispatchesFromOtherThreadsAreAllDeliveredOnTheMainThreadInEachThreadsOrder()
    {
        const int Threads = 8;
        const int Each = 200;
        var mainThread = Environment.CurrentManagedThreadId;
        bus.Regist(MsgID.Pong, Note("pong"));

        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < Each; i++) bus.Dispatch(MsgID.Pong, [(byte)t, (byte)i]);
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        // Joining the workers first means that the 1600 messages (8 x 200) are queued before the
        // one step that has to deliver them.
        foreach (var worker in workers) worker.Join();
        w.Step();

        Assert.Equal(Threads * Each, got.Count);
        Assert.All(got, g => Assert.Equal(mainThread, g.Thread));
        foreach (var byThread in got.GroupBy(g => g.Data![0]))
        {
            // Messages of different threads may interleave, so order is checked only within a
            // thread. The casts lose nothing, as 200 numbers fit in a byte.
            Assert.Equal(Enumerable.Range(0, Each).Select(i => (byte)i), byThread.Select(g => g.Data![1]));
        }
        Assert.Equal(0, bus.PendingCount);
    }

    [Fact]
    public void DrainingAllocatesNothing()
    {
        var count = 0;
        Action<byte[]?> listener = _ => count++;
        bus.Regist(MsgID.Ping, listener);
        bus.Regist(MsgID.Pong, listener);
        var payload = new byte[4];
        // The warm-up rounds let buffers grow and first-call costs pass before the measurement.
        // They call the listener 3 x 2 times, and the measured drain adds 2, which gives the 8
        // checked below.
        for (var warm = 0; warm < 3; warm++)
        {
            bus.Dispatch(MsgID.Ping, payload);
            bus.Dispatch(MsgID.Pong, payload);
            bus.Drain();
        }

        bus.Dispatch(MsgID.Ping, payload);
        bus.Dispatch(MsgID.Pong, payload);
        // Read after the two dispatches, so that only Drain is measured and not the queuing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        bus.Drain();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, count);
    }

    [Fact]
    public void UnregisteringRemovesTheMostRecentEqualListenerOnly()
    {
        var f = Note("f");
        bus.Regist(3, f);
        bus.Regist(3, Note("g"));
        bus.UnRegist(3, f);
        // The first removal passed over the newer "g" to reach f. This one finds no f left and the
        // next names an id without listeners; both have to return quietly and leave "g" in place.
        bus.UnRegist(3, f);
        bus.UnRegist(99, f);

        bus.Dispatch(3, null);
        w.Step();

        Assert.Equal(["g"], got.Select(g => g.Name));
    }
}
