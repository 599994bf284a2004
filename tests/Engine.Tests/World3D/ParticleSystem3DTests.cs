/*
 * Checks the life of a ParticleSystem3D: when it plays and stops, how many particles it emits, how
 * they move and look, how seeds make runs repeatable, and how World3DRenderSystem draws them.
 * AddSystem configures a system on an inactive object and then activates it, which starts play and
 * emits the burst at once. Tests move time with h.Step, given a frame count and seconds per frame,
 * and read the result from ParticleCount or GetBillboards. The drawing tests pass a renderer that
 * records or counts calls. Each test case gets a fresh harness.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.World3D;

public class ParticleSystem3DTests
{
    private readonly Harness h = new();

    /// <summary>
    /// Returns a system whose settings were in place before it first played. With active set to
    /// false it stays idle, so a test can copy it before any particle exists.
    /// </summary>
    private ParticleSystem3D AddSystem(Action<ParticleSystem3D>? setup = null, Vector3 position = default, bool active = true)
    {
        var o = h.World.CreateObject("Fx");
        // Play starts on activation, so the object is switched off while it is set up; otherwise
        // the burst could be emitted with default settings.
        o.SetActive(false);
        o.AddComponent<Transform3D>().LocalPosition = position;
        var ps = o.AddComponent<ParticleSystem3D>();
        setup?.Invoke(ps);
        o.SetActive(active);
        return ps;
    }

    [Fact]
    public void ABurstPlaysOnBecomingActiveLivesOutItsLifetimeAndReportsTheStopOnce()
    {
        var ps = AddSystem(p =>
        {
            p.Burst = 12;
            p.Lifetime = new Vector2(0.5f, 1f);
            p.Duration = 0.2f;
        });
        var stops = 0;
        ps.Stopped += _ => stops++;

        Assert.True(ps.IsPlaying);
        // The burst is there before any frame has run.
        Assert.Equal(12, ps.ParticleCount);
        h.Step(15, 0.02); // 0.3 s: emission has ended, particles still live
        // IsPlaying covers emission only and ends with the duration of 0.2 s, while IsAlive holds
        // until the last particle is gone.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Assert.InRange(ps.ParticleCount, 1, 12);
        Assert.Equal(0, stops);

        // The total is now 1.1 s, beyond the longest lifetime of 1 s. Stopped is raised only at
        // this point, not when emission ended.
        h.Step(40, 0.02); // past the longest lifetime
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, stops);
        // Further empty frames must not raise the event again.
        h.Step(10, 0.02);
        Assert.Equal(1, stops);
        Assert.True(ps.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ParticleStopAction3D.None, true, false)]
    [InlineData(ParticleStopAction3D.Deactivate, false, false)]
    [InlineData(ParticleStopAction3D.Destroy, false, true)]
    public void TheStopActionIsAppliedOnceTheLastParticleDied(ParticleStopAction3D action, bool stillActive, bool destroyed)
    {
        var ps = AddSystem(p =>
        {
            p.Burst = 3;
            p.Lifetime = new Vector2(0.1f, 0.1f);
            p.Duration = 0.05f;
            p.StopAction = action;
        });
        // Only 0.04 s have passed, less than the lifetime of 0.1 s, so the action must not have
        // been applied yet.
        h.Step(2, 0.02);
        Assert.True(ps.GameObject.ActiveSelf); // particles still alive

        h.Step(10, 0.02);

        Assert.Equal(destroyed, ps.GameObject.Destroyed);
        // For a destroyed object only the Destroyed flag is compared, so stillActive does not
        // matter in that row.
        if (!destroyed) Assert.Equal(stillActive, ps.GameObject.ActiveSelf);
    }

    [Fact]
    public void StopEndsEmissionAndAPooledObjectPlaysAfreshWhenActivatedAgain()
    {
        var ps = AddSystem(p =>
        {
            // A looping system with a steady rate does not end by itself, so only the call to Stop
            // below can bring it to its stop action.
            p.Burst = 5;
            p.Rate = 100;
            p.Loop = true;
            p.Lifetime = new Vector2(0.2f, 0.2f);
            p.StopAction = ParticleStopAction3D.Deactivate;
        });
        h.Step(5, 0.02);
        Assert.True(ps.IsPlaying);
        ps.Stop();
        var count = ps.ParticleCount;
        h.Step(1, 0.02);
        // After Stop the count may fall as particles die but must not rise.
        Assert.True(ps.ParticleCount <= count, "no new particles after Stop");
        // 20 frames make 0.4 s, twice the lifetime, so the last particle dies and the object is
        // deactivated.
        h.Step(20, 0.02);
        Assert.False(ps.GameObject.ActiveSelf);

        ps.GameObject.SetActive(true);

        Assert.True(ps.IsPlaying);
        // Exactly the burst of 5: nothing is left over from the earlier play, neither particles
        // nor a part of the rate.
        Assert.Equal(5, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0, 10, 1.0, false, 10)]   // rate alone over one play
    [InlineData(4, 0, 1.0, true, 12)]     // a looping burst repeats each cycle: t = 0, 0.4, 0.8 (not yet 1.2)
    [InlineData(50, 0, 1.0, false, 8)]    // the store caps the count
    public void EmissionFollowsBurstRateLoopAndTheStore(int burst, float rate, double seconds, bool loop, int expected)
    {
        var ps = AddSystem(p =>
        {
            p.Burst = burst;
            p.Rate = rate;
            p.Loop = loop;
            // A single play lasts the whole second, while a looping one uses cycles of 0.4 s, so
            // three of them start within that second and give 3 × 4 = 12.
            p.Duration = loop ? 0.4f : 1f;
            p.MaxParticles = burst == 50 ? 8 : 64;
            // The lifetime outlasts the run, so no particle dies and the count equals the number
            // emitted.
            p.Lifetime = new Vector2(5f, 5f);
        });

        // The quotient is rounded because a plain cast cuts off: 0.3 / 0.1 is slightly below 3 in
        // floating point and would give 2 frames.
        h.Step((int)Math.Round(seconds / 0.1), 0.1);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void GameTimeParticlesStandStillAtTimeScaleZeroAndRealTimeOnesGoOn()
    {
        var game = AddSystem(p => { p.Burst = 4; p.Lifetime = new Vector2(0.3f, 0.3f); });
        var real = AddSystem(p => { p.Burst = 4; p.Lifetime = new Vector2(0.3f, 0.3f); p.UseRealTime = true; });
        // Time is stopped after both bursts were emitted, so each system starts with 4 particles.
        h.World.Time.TimeScale = 0f;

        // 0.6 s of real time is twice the lifetime, enough to empty the system that ignores the
        // time scale.
        h.Step(30, 0.02);

        Assert.Equal(4, game.ParticleCount);
        Assert.Equal(0, real.ParticleCount);
    }

    [Fact]
    public void RunsAreRepeatableBySeedAndDefaultSeedsDifferWithinAWorldButNotAcrossWorlds()
    {
        // Creates skip + 1 systems in one world and returns the squares of the last one. The
        // sphere shape makes random numbers show in the positions, so equal arrays mean equal
        // random sequences.
        static Billboard3D[] Run(Harness harness, int? seed, int skip = 0)
        {
            ParticleSystem3D? last = null;
            for (var i = 0; i <= skip; i++)
            {
                var o = harness.World.CreateObject("Fx");
                o.SetActive(false);
                o.AddComponent<Transform3D>();
                last = o.AddComponent<ParticleSystem3D>();
                last.Shape = ParticleShape3D.Sphere;
                // Seed is assigned only when one is given, so that null really tests the default
                // seed and not an explicit value.
                if (seed is { } s) last.Seed = s;
                o.SetActive(true);
            }
            harness.Step(3, 0.02);
            return last!.GetBillboards(Matrix4x4.Identity).ToArray();
        }

        Assert.Equal(Run(new Harness(), 7), Run(new Harness(), 7));
        Assert.NotEqual(Run(new Harness(), 7), Run(new Harness(), 8));
        // Without a seed, the first system of one world equals the first system of another.
        Assert.Equal(Run(new Harness(), null), Run(new Harness(), null));
        var first = Run(new Harness(), null);
        // With skip set to 1 this is the second system of its world, which must differ from the
        // first one above.
        var second = Run(new Harness(), null, skip: 1);
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyTakesItsOwnSeedUnlessOneWasSet(bool seeded)
    {
        // The original stays inactive until the copy exists, so both start from their settings and
        // not from a run already in progress.
        var original = AddSystem(p =>
        {
            p.Shape = ParticleShape3D.Sphere;
            if (seeded) p.Seed = 42;
        }, active: false);

        var copy = h.World.Instantiate(original.GameObject, active: true)!.GetComponent<ParticleSystem3D>()!;
        original.GameObject.SetActive(true);

        // A seed that was set is copied like the other settings; without one the copy must get a
        // seed of its own.
        Assert.Equal(seeded, copy.Seed == original.Seed);
        // No frame runs in between, so both sides are compared as they were on activation.
        Assert.Equal(seeded, copy.GetBillboards(Matrix4x4.Identity).ToArray().SequenceEqual(original.GetBillboards(Matrix4x4.Identity).ToArray()));
        Assert.Equal((original.Burst, original.Shape), (copy.Burst, copy.Shape));
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingObjectAndLocalOnesFollowIt()
    {
        // With zero speed the particles do not move by themselves, so a change in position can
        // only come from the object.
        var world = AddSystem(p => { p.Burst = 6; p.Speed = Vector2.Zero; p.Lifetime = new Vector2(5, 5); });
        var local = AddSystem(p => { p.Burst = 6; p.Speed = Vector2.Zero; p.Lifetime = new Vector2(5, 5); p.WorldSpace = false; });

        // The objects move after the burst was emitted at the origin. World-space particles must
        // stay there, while local ones appear at x = 10.
        world.GetComponent<Transform3D>()!.LocalPosition = new Vector3(10, 0, 0);
        local.GetComponent<Transform3D>()!.LocalPosition = new Vector3(10, 0, 0);
        h.Step(1, 0.02);

        Assert.All(world.GetBillboards(Matrix4x4.Identity).ToArray(), b => Assert.Equal(Vector3.Zero, b.Position));
        Assert.All(local.GetBillboards(Matrix4x4.Identity).ToArray(), b => Assert.Equal(new Vector3(10, 0, 0), b.Position));
    }

    [Fact]
    public void ParticlesFallShrinkAndFadeOverTheirLife()
    {
        var ps = AddSystem(p =>
        {
            p.Burst = 1;
            p.Speed = Vector2.Zero;
            p.Lifetime = new Vector2(1f, 1f);
            p.Size = new Vector2(2f, 2f);
            p.EndSize = 0.5f;
            p.Gravity = new Vector3(0, -10, 0);
            p.StartColor = new Color(255, 0, 0, 255);
            p.EndColor = new Color(0, 0, 255, 0);
        });

        h.Step(25, 0.02); // half its life

        var b = Assert.Single(ps.GetBillboards(Matrix4x4.Identity).ToArray());
        // The range leaves room for the error of stepping: with 25 frames of 0.02 s, adding
        // velocity before position gives 1.3 and after it 1.2.
        Assert.InRange(b.Position.Y, -1.4f, -1.1f); // about g t² / 2 = 1.25
        // EndSize is a factor on the starting size: 2 shrinks towards 2 × 0.5 = 1, so halfway it
        // is 1.5.
        Assert.Equal(1.5f, b.Size, 0.01f);
        // Red falls from 255 to 0 while blue rises and alpha falls, so all three pass about 127 at
        // half life.
        Assert.InRange(b.Color.R, 125, 130);
        Assert.InRange(b.Color.B, 125, 130);
        Assert.InRange(b.Color.A, 125, 130);
    }

    [Theory]
    [InlineData(ParticleShape3D.Point, 0f)]
    [InlineData(ParticleShape3D.Sphere, 2f)]
    [InlineData(ParticleShape3D.Cone, 2f)]
    public void ShapesPlaceAndAimTheirParticles(ParticleShape3D shape, float radius)
    {
        var ps = AddSystem(p =>
        {
            p.Shape = shape;
            // The radius is set for each shape, yet the Point row expects 0, because a point
            // emitter must ignore it.
            p.Radius = 2f;
            p.Angle = 20f;
            p.Burst = 64;
            p.Speed = new Vector2(1f, 1f);
            p.Lifetime = new Vector2(5, 5);
        });

        // Taken before any frame, so these are the birth positions.
        var start = ps.GetBillboards(Matrix4x4.Identity).ToArray();
        // At speed 1 a frame of 0.1 s moves each particle by 0.1 units.
        h.Step(1, 0.1);
        var later = ps.GetBillboards(Matrix4x4.Identity).ToArray();

        Assert.All(start, b => Assert.True(b.Position.Length() <= radius + 1e-4f, $"{b.Position} outside {radius}"));
        if (shape == ParticleShape3D.Cone)
        {
            // A cone emits from a disc in the plane z = 0.
            Assert.All(start, b => Assert.Equal(0f, b.Position.Z, 1e-4f));
            // Every particle moved within 20° of -z: the sorted order is lost, so compare moved distances along -z.
            var minForward = later.Min(b => -b.Position.Z);
            // A particle at the very edge of the cone advances 0.1 × cos 20°, about 0.094, and no
            // other may advance less.
            Assert.True(minForward >= 0.1f * MathF.Cos(20f * MathF.PI / 180f) - 1e-3f, $"a particle left the cone ({minForward})");
        }
        else
        {
            // The other shapes emit in many directions, so among 64 particles some must end up on
            // either side of z = 0.
            Assert.Contains(later, b => b.Position.Z > 0.05f);
            Assert.Contains(later, b => b.Position.Z < -0.05f);
        }
    }

    [Fact]
    public void BadParticleStoreSizesAreClampedWithALogLine()
    {
        // The capture has to begin before the system is made, or the warning from its setup would
        // be missed.
        using var log = Log.Capture();
        var ps = AddSystem(p => { p.MaxParticles = -3; p.Burst = 10; });

        Assert.Equal(0, ps.MaxParticles);
        // A store of size 0 has no room, so the burst of 10 yields nothing.
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(log.Contains("maxParticles -3"));
    }

    [Fact]
    public void AFrameOfSimulationAndDrawingAllocatesNothingAfterWarmUp()
    {
        var camera = h.World.CreateObject("Camera");
        camera.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        camera.AddComponent<Camera3D>();
        AddSystem(p => { p.Rate = 200; p.Loop = true; p.MaxParticles = 100; p.Additive = false; });
        var system = new World3DRenderSystem();
        var renderer = new RecordingRenderer3D();
        // The frames and the draw before the measurement let buffers grow and first-use costs
        // occur, so that only steady frames are counted.
        h.Step(30, 0.02);
        system.Draw(h.World, renderer);
        // The recording renderer keeps lists and would allocate by itself, so the measured frames
        // use one that only adds up a number.
        var quiet = new CountingRenderer();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            h.Step(1, 0.02);
            system.Draw(h.World, quiet);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that particles were really drawn; an empty frame would pass the allocation check
        // without proving anything.
        Assert.True(quiet.Squares > 0);
    }

    [Fact]
    public void SystemsDrawInTheTransparentPassByDistanceOnTheirLayerWithTheirSquaresFarthestFirst()
    {
        var camera = h.World.CreateObject("Camera");
        camera.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 10);
        // The mask has each bit set except bit 4, so whatever is on layer 4 is not drawn by this
        // camera.
        camera.AddComponent<Camera3D>().CullingMask = ~(1 << 4);
        var glass = h.World.CreateObject("Glass");
        glass.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, 0);
        var r = glass.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        // An alpha below 1 moves the glass into the transparent pass, where it is sorted together
        // with the particle systems.
        r.Material.Alpha = 0.5f;
        var wall = h.World.CreateObject("Wall");
        wall.AddComponent<Transform3D>().LocalPosition = new Vector3(0, 0, -30);
        wall.AddComponent<MeshRenderer3D>().Mesh = MeshBuilder.Box(Vector3.One);
        var texture = new FakeTexture(4, 4);
        // Seen from z = 10, this system is 15 units away, the glass 10 and the next system 5,
        // which is the order expected in the transparent pass.
        AddSystem(p => { p.Burst = 5; p.Additive = false; p.Texture = texture; p.Shape = ParticleShape3D.Sphere; p.Radius = 2f; }, position: new Vector3(0, 0, -5));
        AddSystem(p => p.Burst = 3, position: new Vector3(0, 0, 5));
        // Excluded by the camera's mask although it has living particles.
        AddSystem(p => p.Burst = 2, position: new Vector3(0, 0, 6)).Layer = 4;
        AddSystem(p => p.Burst = 0, position: new Vector3(0, 0, 7)); // nothing alive: not drawn
        var recorder = new RecordingRenderer3D();
        // The names given to the meshes appear in the recorded calls compared below.
        recorder.Name(r.Mesh, "Glass");
        recorder.Name(wall.GetComponent<MeshRenderer3D>()!.Mesh!, "Wall");

        var system = new World3DRenderSystem();
        system.Draw(h.World, recorder);

        // The wall comes first because it is opaque, not because it is far away. The rest follows
        // from farthest to nearest.
        Assert.Equal(["camera Camera", "draw Wall", "particles 5 alpha textured", "draw Glass (blended)", "particles 3 additive", "end"], recorder.Calls);
        var view = camera.GetComponent<Camera3D>()!.ViewMatrix;
        system.Draw(h.World, recorder);
        var squares = recorder.LastBillboards;
        Assert.Equal(3, squares.Length);
        // The last recorded entry is the nearer system of 3, so the one before it is the textured
        // system of 5.
        squares = recorder.Billboards[^2];
        Assert.Equal(5, squares.Length);
        for (var i = 1; i < squares.Length; i++)
        {
            // View space looks along -Z, so the smaller Z is the farther square and Z must not
            // fall from one square to the next.
            Assert.True(Vector3.Transform(squares[i - 1].Position, view).Z <= Vector3.Transform(squares[i].Position, view).Z, "farthest first");
        }
    }

    [Fact]
    public void TemplatesSetEveryMember()
    {
        var t = new TemplateWorld(withGraphics: false);
        t.Memory.Add("Assets/T/fx.prefab", """
            { "name": "Fx", "components": [ { "type": "Transform3D" }, { "type": "ParticleSystem3D",
              "duration": 0.5, "loop": true, "playOnAwake": false, "useRealTime": true, "maxParticles": 32,
              "rate": 12, "burst": 6, "lifetime": [0.2, 0.4], "speed": [3, 6], "size": [1, 2], "endSize": 0.5,
              "startColor": "#FF000080", "endColor": "#00FF0000", "gravity": [0, -9.8, 0], "drag": 0.5,
              "shape": "Cone", "radius": 0.25, "angle": 15, "worldSpace": false, "additive": false,
              "stopAction": "Destroy", "layer": 2, "seed": 99 } ] }
            """);

        var ps = t.Instantiate("Assets/T/fx.prefab")!.GetComponent<ParticleSystem3D>()!;

        Assert.Equal((0.5f, true, false, true, 32, 12f, 6), (ps.Duration, ps.Loop, ps.PlayOnAwake, ps.UseRealTime, ps.MaxParticles, ps.Rate, ps.Burst));
        Assert.Equal((new Vector2(0.2f, 0.4f), new Vector2(3, 6), new Vector2(1, 2), 0.5f), (ps.Lifetime, ps.Speed, ps.Size, ps.EndSize));
        // Colours are written as red, green, blue, alpha: the final 80 in the start colour is
        // hexadecimal for 128, and the end colour is green with alpha 0.
        Assert.Equal((new Color(255, 0, 0, 128), new Color(0, 255, 0, 0), new Vector3(0, -9.8f, 0), 0.5f), (ps.StartColor, ps.EndColor, ps.Gravity, ps.Drag));
        Assert.Equal((ParticleShape3D.Cone, 0.25f, 15f, false, false), (ps.Shape, ps.Radius, ps.Angle, ps.WorldSpace, ps.Additive));
        Assert.Equal((ParticleStopAction3D.Destroy, 2, 99), (ps.StopAction, ps.Layer, ps.Seed));
        Assert.False(ps.IsPlaying); // playOnAwake false
    }

    /// <summary>
    /// Its methods allocate nothing, so the bytes measured around it come from the simulation and
    /// the render system.
    /// </summary>
    private sealed class CountingRenderer : IRenderer3D
    {
        /// <summary>
        /// Sums the squares over all draw calls and is not reset between frames.
        /// </summary>
        public int Squares;
        public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light) { }
        public void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent) { }
        public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive) => Squares += billboards.Length;
        public void EndCamera() { }
    }
}
