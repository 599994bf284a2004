using System.Numerics;

namespace Zumvo.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Records trigger calls as "enter:name" and "exit:name"; may act on a call.</summary>
    private sealed class TriggerLog : Component, ITriggerHandler3D
    {
        public List<string> Calls { get; } = [];
        public Action<Collider3D>? OnEnter { get; set; }

        public void OnTriggerEnter3D(Collider3D other)
        {
            Calls.Add($"enter:{other.GameObject.Name}");
            OnEnter?.Invoke(other);
        }

        public void OnTriggerExit3D(Collider3D other) => Calls.Add($"exit:{other.GameObject.Name}");
    }

    /// <summary>A trigger zone 2 units high around y = 0, and a virus with a body and a small sphere that falls through it from y = 3.</summary>
    private static (PhysicsWorld W, TriggerLog Zone, TriggerLog Virus) FallThrough(bool virusHasBody = true, bool zoneIsTrigger = true)
    {
        var w = new PhysicsWorld();
        var zone = w.Box("zone", Vector3.Zero, new Vector3(4, 2, 4));
        zone.IsTrigger = zoneIsTrigger;
        var virus = w.Sphere("virus", new Vector3(0, 3, 0), 0.25f);
        if (virusHasBody) virus.GameObject.AddComponent<Rigidbody3D>().Velocity = new Vector3(0, -4, 0);
        return (w, zone.GameObject.AddComponent<TriggerLog>(), virus.GameObject.AddComponent<TriggerLog>());
    }

    [Fact]
    public void ABodyFallingThroughATriggerEntersAndLeavesOnce()
    {
        var (w, zone, virus) = FallThrough();
        w.Steps(64);
        Assert.Equal(["enter:virus", "exit:virus"], zone.Calls);
        Assert.Equal(["enter:zone", "exit:zone"], virus.Calls);
        Assert.Equal(0, w.Physics.System.TriggerPairCount);
    }

    [Fact]
    public void TheEnterComesInTheStepTheShapesFirstTouch()
    {
        var (w, zone, _) = FallThrough();
        var t = w.Physics.Bodies[0].GetComponent<Transform3D>()!;
        var before = t.Position.Y;
        for (var i = 0; i < 64 && zone.Calls.Count == 0; i++)
        {
            before = t.Position.Y;
            w.Steps(1);
        }
        // The sphere's bottom (y − 0.25) reaches the zone's top (y = 1) in that step, not earlier.
        Assert.True(before > 1.25f && t.Position.Y <= 1.25f, $"entered moving from y = {before} to {t.Position.Y}");
    }

    [Theory]
    [InlineData(false, true)] // neither has a body
    [InlineData(true, false)] // neither is a trigger
    public void PairsWithoutABodyOrATriggerStaySilent(bool virusHasBody, bool zoneIsTrigger)
    {
        var (w, zone, virus) = FallThrough(virusHasBody, zoneIsTrigger);
        if (!virusHasBody) virus.GetComponent<Transform3D>()!.LocalPosition = Vector3.Zero;
        w.Steps(64);
        Assert.Empty(zone.Calls);
        Assert.Empty(virus.Calls);
    }

    [Fact]
    public void DisablingAColliderInsideEndsThePairAndEnablingStartsItAgain()
    {
        var (w, zone, virus) = FallThrough();
        var body = w.Physics.Bodies[0];
        body.IsKinematic = true;
        body.GetComponent<Transform3D>()!.LocalPosition = Vector3.Zero;
        w.Steps(2);
        var sphere = virus.GetComponent<SphereCollider3D>()!;
        sphere.Enabled = false;
        w.Steps(2);
        sphere.Enabled = true;
        w.Steps(2);
        Assert.Equal(["enter:virus", "exit:virus", "enter:virus"], zone.Calls);
        Assert.Equal(["enter:zone", "exit:zone", "enter:zone"], virus.Calls);
    }

    [Fact]
    public void AHandlerMayDestroyWhatItTouchedAndTheSurvivorHearsItLeave()
    {
        var (w, zone, virus) = FallThrough();
        zone.OnEnter = other => w.World.Destroy(other.GameObject);
        using var log = Log.Capture();
        w.Steps(64);
        Assert.Equal(["enter:virus", "exit:virus"], zone.Calls);
        Assert.Empty(virus.Calls); // the zone hears first and a destroyed object hears nothing
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHear()
    {
        var (w, zone, virus) = FallThrough();
        zone.OnEnter = _ => throw new InvalidOperationException("boom");
        using var log = Log.Capture();
        w.Steps(64);
        Assert.Equal(["enter:zone", "exit:zone"], virus.Calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("OnTriggerEnter3D") && l.Message.Contains("boom"));
    }

    [Fact]
    public void PartsOfOneBodyDoNotTriggerEachOther()
    {
        var w = new PhysicsWorld();
        var root = w.Object("boss", Vector3.Zero);
        var body = root.GameObject.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        root.GameObject.AddComponent<SphereCollider3D>().IsTrigger = true;
        var part = w.Object("part", new Vector3(0.2f, 0, 0), root.GameObject);
        part.GameObject.AddComponent<BoxCollider3D>();
        var calls = root.GameObject.AddComponent<TriggerLog>();
        w.Steps(4);
        Assert.Same(body, part.GameObject.GetComponent<BoxCollider3D>()!.AttachedRigidbody);
        Assert.Empty(calls.Calls);
    }

    [Fact]
    public void TurnedBoxesOverlapOnlyWhereTheyReallyDo()
    {
        // Two unit cubes 1.1 apart along x: apart when straight, overlapping once one is turned 45° about z (corner at 0.707).
        var w = new PhysicsWorld();
        var a = w.Box("a", Vector3.Zero, Vector3.One);
        a.IsTrigger = true;
        var b = w.Box("b", new Vector3(1.1f, 0, 0), Vector3.One);
        var body = b.GameObject.AddComponent<Rigidbody3D>();
        body.IsKinematic = true;
        var calls = a.GameObject.AddComponent<TriggerLog>();
        w.Steps(1);
        Assert.Empty(calls.Calls);
        b.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(0, 0, 45);
        w.Steps(1);
        Assert.Equal(["enter:b"], calls.Calls);
        // Turned about x as well and pulled beyond the reach of any turn, it leaves.
        b.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(45, 0, 45);
        b.GetComponent<Transform3D>()!.LocalPosition = new Vector3(1.4f, 0, 0);
        w.Steps(1);
        Assert.Equal(["enter:b", "exit:b"], calls.Calls);
    }

    // A diamond turned about z under a diamond turned about x: their nearest edges cross at right angles, and
    // only the axis across both edges (world y) tells whether the 1.414 of their reach spans the gap.
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.35f, true)]
    public void EdgeToEdgeBoxesAreSeparatedOnlyByTheAxisAcrossTheirEdges(float height, bool overlaps)
    {
        var w = new PhysicsWorld();
        var a = w.Box("a", Vector3.Zero, Vector3.One, new Vector3(0, 0, 45));
        a.IsTrigger = true;
        var b = w.Box("b", new Vector3(0, height, 0), Vector3.One, new Vector3(45, 0, 0));
        b.GameObject.AddComponent<Rigidbody3D>().IsKinematic = true;
        var calls = a.GameObject.AddComponent<TriggerLog>();
        w.Steps(1);
        Assert.Equal(overlaps ? ["enter:b"] : [], calls.Calls);
    }
}
