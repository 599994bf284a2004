/*
 * Throws a hundred spinning spheres upwards and times one tick of the frame loop together with a
 * hundred ray casts. World, clock and step counter live outside the timed operation, so each call
 * carries on from the state the last one left, warm-up included.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>One fixed step of the light physics: 100 falling, turning bodies with spheres crossing a trigger, then 100 ray tests from the camera.</summary>
internal static class Physics3DBench
{
    private const int Bodies = 100;
    private const int Rays = 100;

    public static void Run()
    {
        var world = new World();
        var clock = new ManualClock();
        var loop = new FrameLoop(world, clock);
        // Equal to the clock advance in the timed call; 1/32 is exact in binary, so no rounding
        // drift builds up between them.
        world.Time.FixedDeltaTime = 1f / 32;
        var physics = Physics3D.Of(world);
        var floor = world.CreateObject("Floor");
        floor.AddComponent<Transform3D>().LocalPosition = new Vector3(0, -8, 0);
        var zone = floor.AddComponent<BoxCollider3D>();
        zone.Size = new Vector3(40, 4, 4);
        zone.IsTrigger = true;
        var bodies = new Rigidbody3D[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var o = world.CreateObject($"Virus{i}");
            o.AddComponent<Transform3D>();
            o.AddComponent<SphereCollider3D>().Radius = 0.4f;
            bodies[i] = o.AddComponent<Rigidbody3D>();
            bodies[i].AngularVelocity = new Vector3(120, 0, 0);
        }
        var step = 0;
        var hits = 0;
        Harness.Run($"physics fixed step ({Bodies} bodies, {Rays} ray tests)", () =>
        {
            // Relaunch each body every 2 s of game time so they keep crossing the screen and the trigger.
            if (step++ % 64 == 0)
            {
                for (var i = 0; i < Bodies; i++)
                {
                    // Ten columns centred on x = 0, ten rows 0.2 apart: i = 37 starts at x = 2.5,
                    // y = -5.4.
                    bodies[i].GetComponent<Transform3D>()!.LocalPosition = new Vector3(i % 10 - 4.5f, -6 + i / 10 * 0.2f, 0);
                    bodies[i].Velocity = new Vector3(i % 2 == 0 ? 1 : -1, 12, 0);
                }
            }
            clock.Advance(1.0 / 32);
            loop.Tick();
            for (var r = 0; r < Rays; r++)
            {
                // A 10 by 10 fan: from z = -10 the rays reach up to 4.5 units to each side at z =
                // 0, the plane the bodies start in.
                var direction = Vector3.Normalize(new Vector3(r % 10 * 0.1f - 0.45f, r / 10 * 0.1f - 0.45f, 1));
                if (physics.Raycast(new Ray3D(new Vector3(0, 0, -10), direction), out _)) hits++;
            }
        });
        // Uses the count after the run, so the ray results are not dead values to the JIT.
        GC.KeepAlive(hits);
    }
}
