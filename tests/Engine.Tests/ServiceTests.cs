/*
 * Checks that a World creates a service on the first request only, keeps it apart from other
 * worlds, and lets go of it only for the registered instance.
 */
namespace Zumvo.Engine.Tests;

public class ServiceTests
{
    private sealed class Service;

    [Fact]
    public void AServiceIsMadeOncePerWorldAndRemovedOnlyByItsOwnInstance()
    {
        World a = new(), b = new();
        var made = 0;
        var inA = a.GetOrAddService(() => { made++; return new Service(); });
        Assert.Same(inA, a.GetOrAddService(() => { made++; return new Service(); }));
        Assert.NotSame(inA, b.GetOrAddService(() => new Service()));
        // The second factory passed to world a never ran, so the count stayed at 1.
        Assert.Equal(1, made);

        Assert.False(a.RemoveService(new Service())); // another instance leaves the registered one
        Assert.Same(inA, a.GetService<Service>());
        Assert.True(a.RemoveService(inA));
        Assert.Null(a.GetService<Service>());
    }
}
