using Plinth;

namespace Zumvo.Tests.Framework;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Made;
        public Counted() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void ConcurrentFirstUseMakesOneInstanceAndDisposeStartsAfresh()
    {
        var seen = new Counted[16];
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Made);

        seen[0].Dispose();
        Assert.NotSame(seen[0], Counted.Instance);
        Assert.Equal(2, Counted.Made);
    }
}
