/*
 * Tests Pool, the pool for plain objects, through a small record that counts its callbacks. Each
 * test gets a pool from its own new World, so no spares carry over between tests. The counters
 * show when the pool calls OnAllocated and OnRecycled, and when it refuses a record without
 * touching it.
 */
using Zumvo.Engine;
using Plinth;

namespace Zumvo.Tests.Pool;

public sealed class PoolTests
{
    private sealed class Record : IPoolable
    {
        public int Allocated;
        public int Recycled;
        public bool IsRecycled { get; set; }
        public void OnAllocated() => Allocated++;
        public void OnRecycled() => Recycled++;
    }

    private readonly Pool<Record> pool = Pool<Record>.Of(new World());


    [Fact]
    public void AnEmptyPoolMakesANewRecordAndTellsItItWasAllocated()
    {
        var record = pool.Allocate();

        Assert.Equal((1, 0, false), (record.Allocated, record.Recycled, record.IsRecycled));
        Assert.True(pool.Recycle(record));
        Assert.Same(record, pool.Allocate());
        Assert.Equal((2, 1), (record.Allocated, record.Recycled));
    }

    [Fact]
    public void TenSparesAreKeptAndTheEleventhIsDroppedUntouched()
    {
        var records = Enumerable.Range(0, 11).Select(_ => new Record()).ToArray();

        // Recycle runs once per record in order, so the first ten results are true and only the
        // eleventh, over the cap, is false.
        var kept = records.Select(pool.Recycle).ToArray();

        Assert.Equal([.. Enumerable.Repeat(true, 10), false], kept);
        Assert.Equal(10, pool.Count);
        Assert.Equal((0, false), (records[10].Recycled, records[10].IsRecycled));
    }

    [Fact]
    public void RecyclingARecordTwiceKeepsItOnce()
    {
        var record = pool.Allocate();

        Assert.True(pool.Recycle(record));
        Assert.False(pool.Recycle(record));
        Assert.Equal((1, 1), (pool.Count, record.Recycled));
    }

    [Theory]
    [InlineData(6, 2, 2)]
    [InlineData(3, 5, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(4, 0, 0)]
    [InlineData(4, -1, 0)]
    [InlineData(0, 3, 0)]
    public void TrimmingKeepsAtMostTheCountAskedFor(int spares, int keep, int left)
    {
        // Each spare is a new record because recycling the same one again would not raise the
        // count; six at most stays below the cap of ten.
        for (var i = 0; i < spares; i++) pool.Recycle(new Record());

        pool.TrimCache(keep);

        Assert.Equal(left, pool.Count);
    }
}
