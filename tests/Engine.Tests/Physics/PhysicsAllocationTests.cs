/*
 * Checks that a warmed-up physics step, together with ray and overlap queries, allocates no
 * managed memory on the calling thread. A hundred bodies move near a trigger zone while Step runs
 * one frame and its queries, first to warm up and then between two readings of the allocation
 * counter.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    /// <summary>
    /// Counts trigger events, so that a run in which nothing crosses the zone cannot pass.
    /// </summary>
    private sealed class Counter : Component, ITriggerHandler3D
    {
        public int Enters;
        public int Exits;
        public void OnTriggerEnter3D(Collider3D other) => Enters++;
        public void OnTriggerExit3D(Collider3D other) => Exits++;
    }

    [Fact]
    public void FixedStepsWithFallingBodiesTriggersAndRayTestsAllocateNothing()
    {
        var w = new PhysicsWorld();
        var zone = w.Box("zone", new Vector3(0, -5, 0), new Vector3(40, 2, 2));
        zone.IsTrigger = true;
        var counter = zone.GameObject.AddComponent<Counter>();
        for (var i = 0; i < 100; i++)
        {
            // Lays out a 10 by 10 grid by integer division: i = 37 gives x = 2, y = 3.
            var virus = w.Sphere($"virus{i}", new Vector3(i % 10 - 5, i / 10, 0), 0.4f);
            var body = virus.GameObject.AddComponent<Rigidbody3D>();
            body.AddForce(new Vector3(0, 3, 0), ForceMode3D.Impulse);
            body.AngularVelocity = new Vector3(120, 0, 0);
        }
        // The result buffers are created once, outside Step, so they don't count as allocations of
        // the measured frames.
        var hits = new RaycastHit3D[8];
        var near = new Collider3D[8];
        var physics = w.Physics;
        void Step()
        {
            w.Steps(1);
            for (var r = 0; r < 100; r++)
            {
                // Fans the rays over a grid: r = 37 gives the direction (2, -2, 10) before
                // normalising.
                var ray = new Ray3D(new Vector3(0, 0, -10), Vector3.Normalize(new Vector3(r % 10 - 5, r / 10 - 5, 10)));
                physics.Raycast(ray, out _);
                physics.RaycastAll(ray, hits);
            }
            physics.OverlapSphere(Vector3.Zero, 2, near);
        }
        for (var i = 0; i < 60; i++) Step(); // warm-up: lists grow, viruses cross the zone

        var (enters, exits) = (counter.Enters, counter.Exits);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.Enters > enters && counter.Exits > exits, "viruses enter and leave the zone while measured");
    }
}
