/*
 * Checks how rigid bodies move under gravity, forces, drag, spin and time scale by running a small
 * physics world for a fixed number of steps and comparing the result with a closed formula. A test
 * builds its own PhysicsWorld, adds bodies, sets their state, calls Steps and then reads velocity
 * or the Transform3D position. Nothing moves until Steps runs, so the order of setup, stepping and
 * reading matters. The expected values rely on the step length Dt, which is 1/32 s here: 32 steps
 * make one second.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Physics;

public class Rigidbody3DTests
{
    private const float Dt = PhysicsWorld.Dt;

    /// <summary>
    /// The distance is compared with &lt;=, so a NaN in either vector makes the comparison false
    /// and fails the test instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(64)]
    public void AThrownBodyFollowsTheSemiImplicitEulerArc(int n)
    {
        var w = new PhysicsWorld();
        var start = new Vector3(-4, -6, 0);
        var v0 = new Vector3(3, 8, 0);
        var body = w.Body("virus", start);
        body.Velocity = v0;
        w.Steps(n);

        // Velocity is updated before position: y_n = y0 + v0 n dt + g dt² n(n+1)/2.
        var g = w.Physics.Gravity;
        // The int n is multiplied into float factors from the left, so the division by 2 loses
        // nothing. For n = 1 the height is −6 + 8/32 − 9.81/1024 ≈ −5.760; updating position
        // before velocity would give −5.75, outside the tolerance of Near.
        var expected = start + v0 * (n * Dt) + g * (Dt * Dt * n * (n + 1) / 2f);
        Near(expected, body.GetComponent<Transform3D>()!.Position);
        Near(v0 + g * (n * Dt), body.Velocity);
    }

    /// <summary>
    /// With mass 2 and a push of 10, Force gives 10/2/32 = 0.156, Acceleration ignores the mass and
    /// gives 0.3125, Impulse ignores the step and gives 5, and VelocityChange ignores both and
    /// gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode3D.Force, 10 / 2f * Dt)]
    [InlineData(ForceMode3D.Acceleration, 10 * Dt)]
    [InlineData(ForceMode3D.Impulse, 10 / 2f)]
    [InlineData(ForceMode3D.VelocityChange, 10)]
    public void ForceModesChangeTheVelocityByTheirOwnMeasure(ForceMode3D mode, float expectedSpeed)
    {
        var w = new PhysicsWorld();
        var body = w.Body("b", Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2;
        body.AddForce(new Vector3(10, 0, 0), mode);
        w.Steps(1);
        Near(new Vector3(expectedSpeed, 0, 0), body.Velocity, 1e-5f);
        // A force acts for one step only; the speed it gave stays.
        w.Steps(3);
        Near(new Vector3(expectedSpeed, 0, 0), body.Velocity, 1e-5f);
        // Four steps have run in all, and the first already moves at the new speed because
        // velocity is updated before position. For Impulse that is 5 · 4/32 = 0.625.
        Near(new Vector3(expectedSpeed * 4 * Dt, 0, 0), body.GetComponent<Transform3D>()!.Position, 1e-5f);
    }

    [Fact]
    public void AForceOverOneStepEqualsTheImpulseOfForceTimesStep()
    {
        var w = new PhysicsWorld();
        var pushed = w.Body("pushed", Vector3.Zero);
        var kicked = w.Body("kicked", Vector3.Zero);
        pushed.Mass = kicked.Mass = 3;
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12 * MathF.PI / 180));
        // Dividing by Dt cancels the step length that Force multiplies in, so both bodies gain
        // 16.67/3 ≈ 5.56 units per second along the tilted direction.
        pushed.AddForce(up * (500f / 30f / Dt));
        kicked.AddForce(up * (500f / 30f), ForceMode3D.Impulse);
        w.Steps(10);
        Near(kicked.Velocity, pushed.Velocity);
        Near(kicked.GetComponent<Transform3D>()!.Position, pushed.GetComponent<Transform3D>()!.Position, 0.02f);
        Assert.True(pushed.Velocity.X > 0, "turned by −12° about z the push leans right");
    }

    [Fact]
    public void AKinematicBodyStaysAndIgnoresForcesUntilReleased()
    {
        var w = new PhysicsWorld();
        var body = w.Body("boss", new Vector3(1, 2, 0));
        body.Velocity = new Vector3(0, 5, 0);
        w.Steps(2);
        // Taken after two moving steps but before the switch, so the later comparison shows that
        // the body stopped where it was, not at its start.
        var frozenAt = body.GetComponent<Transform3D>()!.Position;
        body.IsKinematic = true;
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddForce(new Vector3(0, 100, 0), ForceMode3D.Impulse);
        w.Steps(20);
        Assert.Equal(frozenAt, body.GetComponent<Transform3D>()!.Position);

        body.IsKinematic = false;
        w.Steps(1);
        // One step of gravity alone is about −0.307. Had the impulse been stored while kinematic,
        // it would add 100 here, as the default mass is 1.
        Near(w.Physics.Gravity * Dt, body.Velocity, 1e-5f);
    }

    [Fact]
    public void ADeactivatedBodyComesBackAtRestWithoutItsPendingForce()
    {
        var w = new PhysicsWorld();
        var body = w.Body("pooled", Vector3.Zero);
        body.Velocity = new Vector3(1, 9, 0);
        body.AddForce(new Vector3(0, 300, 0));
        // Deactivation happens while both a velocity and a force are waiting. If the force
        // outlived it, the step after reactivation would add 300/32 ≈ 9.4 upwards and the last
        // check would fail.
        body.GameObject.SetActive(false);
        w.Steps(3);
        Assert.Empty(w.Physics.Bodies);
        body.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, body.Velocity);
        w.Steps(1);
        Near(w.Physics.Gravity * Dt, body.Velocity, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16)]
    [InlineData(1f, 32)]
    public void TheTimeScaleSetsHowFarBodiesFallInRealTime(float timeScale, int stepsExpected)
    {
        var w = new PhysicsWorld();
        var body = w.Body("b", Vector3.Zero);
        w.World.Time.TimeScale = timeScale;
        w.Steps(32); // one real second
        var n = stepsExpected;
        // The scale must change how many steps run, not their length. At 0.5, 16 full steps fall
        // 9.81/1024 · 136 ≈ 1.303, whereas 32 half-length steps would fall about 1.265, which
        // three decimals tell apart.
        var y = w.Physics.Gravity.Y * Dt * Dt * n * (n + 1) / 2f;
        Assert.Equal(y, body.GetComponent<Transform3D>()!.Position.Y, 3);
    }

    [Fact]
    public void GravityComesFromTheBodysOwnWorld()
    {
        var moon = new PhysicsWorld();
        var earth = new PhysicsWorld();
        moon.Physics.Gravity = new Vector3(0, -1.62f, 0);
        var a = moon.Body("a", Vector3.Zero);
        var b = earth.Body("b", Vector3.Zero);
        moon.Steps(10);
        earth.Steps(10);
        // After ten steps the speeds are about −0.506 and −3.066, so gravity shared between the
        // worlds would fail one of the two checks.
        Near(new Vector3(0, -1.62f * 10 * Dt, 0), a.Velocity, 1e-4f);
        Near(new Vector3(0, -9.81f * 10 * Dt, 0), b.Velocity, 1e-4f);
    }

    [Fact]
    public void BodiesInsideAMovedParentFallInWorldSpace()
    {
        var w = new PhysicsWorld();
        var parent = w.Object("spawner", new Vector3(0, 0, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = w.Object("virus", new Vector3(1, 0, 0), parent.GameObject);
        var body = child.GameObject.AddComponent<Rigidbody3D>();
        var before = child.Position;
        body.Velocity = new Vector3(4, 0, 0);
        body.UseGravity = false;
        w.Steps(8);
        // The body should move 4 · 8/32 = 1 unit along world x. Adding the velocity to the local
        // position would instead move it 2 units along world y, because the parent is turned by
        // 90° and doubled in size.
        Near(before + new Vector3(4 * 8 * Dt, 0, 0), child.Position);
    }

    [Fact]
    public void AngularVelocityTurnsAboutTheLocalAxes()
    {
        var w = new PhysicsWorld();
        var body = w.Body("spinner", Vector3.Zero);
        body.UseGravity = false;
        var t = body.GetComponent<Transform3D>()!;
        t.LocalEulerAngles = new Vector3(0, -90, 0);
        body.AngularVelocity = new Vector3(120, 0, 0); // 360° over 3 s
        w.Steps(24); // 0.75 s: a quarter turn about the local x, which points along world +z
        // Right is the axis of the turn and must stay put, while Up swings from world +y to −x. A
        // turn about the world x axis would move Right as well.
        Near(new Vector3(0, 0, 1), t.Right);
        Near(new Vector3(-1, 0, 0), t.Up);
    }

    [Fact]
    public void DragSlowsAsDocumented()
    {
        var w = new PhysicsWorld();
        var body = w.Body("b", Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 2;
        body.Velocity = new Vector3(10, 0, 0);
        w.Steps(4);
        // Drag divides the speed by 1 + 2/32 = 1.0625 in each step, so four steps leave about
        // 7.847 of the initial 10.
        Near(new Vector3(10 / MathF.Pow(1 + 2 * Dt, 4), 0, 0), body.Velocity, 1e-4f);
    }

    [Fact]
    public void BadValuesAreRefusedWithALogLineAndTheOldValueKept()
    {
        var w = new PhysicsWorld();
        var body = w.Body("b", Vector3.Zero);
        using var log = Log.Capture();
        body.Mass = 0;
        body.Mass = float.NaN;
        body.Drag = -1;
        body.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        body.AddForce(new Vector3(float.NaN, 0, 0), ForceMode3D.Impulse);
        w.Physics.Gravity = new Vector3(0, float.NaN, 0);
        Assert.Equal(1f, body.Mass);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, -9.81f, 0), w.Physics.Gravity);
        // Six bad writes were made above, including two for the mass, and one log line is expected
        // for each.
        Assert.Equal(6, log.Lines.Count(l => l.Message.Contains("ignored")));
        w.Steps(5);
        Assert.True(float.IsFinite(body.GetComponent<Transform3D>()!.Position.Y));
    }
}
