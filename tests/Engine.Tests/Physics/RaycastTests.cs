/*
 * Checks Physics3D ray and overlap queries against distances, points and normals worked out by
 * hand. Tests build colliders through PhysicsWorld and query them at once, without stepping a
 * frame, so changes to transforms, layers, enabled flags and activity must count in the very next
 * query. Most rays start at z = -10 and run along +z, which makes the distance of a hit its z plus
 * 10. Results come back through out parameters or buffers owned by the caller.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// With a unit direction from z = -10, a surface at z = -2.5 is hit at distance 7.5.
    /// </summary>
    private static readonly Ray3D AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    private static Ray3D AlongZAt(float x, float y) => new(new Vector3(x, y, -10), Vector3.UnitZ);

    [Fact]
    public void TheNearestColliderIsHitAndRaycastAllListsEveryOneNearestFirst()
    {
        var w = new PhysicsWorld();
        // Created from farthest to nearest, so returning hits in creation order would fail. The
        // front surfaces lie at z = 2, -1 and -2.5, giving distances 12, 9 and 7.5.
        var far = w.Sphere("far", new Vector3(0, 0, 3), 1);
        var middle = w.Sphere("middle", Vector3.Zero, 1);
        var near = w.Box("near", new Vector3(0, 0, -2), Vector3.One);

        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -2.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        var all = new RaycastHit3D[8];
        Assert.Equal(3, w.Physics.RaycastAll(AlongZ, all));
        Assert.Equal(new Collider3D[] { near, middle, far }, all.Take(3).Select(h => h.Collider));
        Assert.Equal(new[] { 7.5f, 9f, 12f }, all.Take(3).Select(h => h.Distance));

        // A short buffer keeps the nearest hits, still in order.
        var two = new RaycastHit3D[2];
        Assert.Equal(2, w.Physics.RaycastAll(AlongZ, two));
        Assert.Equal(new Collider3D[] { near, middle }, two.Select(h => h.Collider));
    }

    // Unit box or sphere of radius 0.5 at the origin, turned and scaled; rays along +z from z = −10.
    [Theory]
    [InlineData("box", 0, 0, 1, 1, 0.6f, 0, false, 0, 0)]
    [InlineData("box", 0, 45, 1, 1, 0.6f, 0, true, 9.5f, 0)] // the corner reaches x = 0.707
    [InlineData("box", 0, 45, 1, 1, 0.75f, 0, false, 0, 0)]
    [InlineData("box", 45, 0, 1, 1, 0.2f, 0, true, 9.49289f, 0.70711f)] // turned about y: the right front face
    [InlineData("box", 0, 0, 4, 1, 1.9f, 0, true, 9.5f, 0)] // scale 4 along x
    [InlineData("box", 0, 0, 4, 1, 2.1f, 0, false, 0, 0)]
    [InlineData("sphere", 0, 0, 1, 3, 0, 1.4f, true, 9.46148f, 0)] // the radius takes the largest scale
    [InlineData("sphere", 0, 0, 1, 3, 0, 1.6f, false, 0, 0)]
    public void TurnedAndScaledShapesAreHitWhereTheyAre(string shape, float turnY, float turnZ, float scaleX, float scaleY,
        float rayX, float rayY, bool hits, float distance, float normalX)
    {
        var w = new PhysicsWorld();
        var euler = new Vector3(0, turnY, turnZ);
        var scale = new Vector3(scaleX, scaleY, 1);
        if (shape == "box") w.Box("box", Vector3.Zero, Vector3.One, euler, scale);
        else
        {
            var s = w.Sphere("sphere", Vector3.Zero, 0.5f);
            // A scale of 3 along y turns radius 0.5 into 1.5. At y = 1.4 the surface is sqrt(2.25
            // - 1.96) = 0.5385 before the centre, so the distance is 9.4615; y = 1.6 misses.
            s.GetComponent<Transform3D>()!.LocalScale = scale;
        }
        Assert.Equal(hits, w.Physics.Raycast(AlongZAt(rayX, rayY), out var hit));
        // Rows that expect a miss carry zeros for distance and normal, which are not compared.
        if (!hits) return;
        // For the box turned 45 degrees about y, the front edge is at z = -0.7071. At x = 0.2 the
        // face has receded to z = -0.5071, hence 9.4929.
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(normalX, hit.Normal.X, 3);
        // The normal must point back towards the ray's start and have unit length, even on scaled
        // shapes.
        Assert.True(hit.Normal.Z < 0 && MathF.Abs(hit.Normal.Length() - 1) < 1e-4f, $"normal {hit.Normal}");
        Assert.Equal(hit.Point, AlongZAt(rayX, rayY).GetPoint(hit.Distance));
    }

    [Fact]
    public void AColliderOffsetByItsCentreMovesWithTheObject()
    {
        var w = new PhysicsWorld();
        var box = w.Box("box", new Vector3(2, 0, 0), Vector3.One, scale: new Vector3(2, 2, 2));
        // The centre is in local units: 2 + 1 * 2 puts it at x = 4, and the box spans x = 3 to 5.
        // Its front face at z = -1 gives distance 9.
        box.Center = new Vector3(1, 0, 0); // two units further right once scaled
        Assert.False(w.Physics.Raycast(AlongZAt(2, 0), out _));
        Assert.True(w.Physics.Raycast(AlongZAt(4, 0), out var hit));
        Assert.Equal(9f, hit.Distance, 4);
    }

    [Fact]
    public void ShapesBehindTheOriginOrAroundItAreNotHit()
    {
        var w = new PhysicsWorld();
        w.Sphere("behind", new Vector3(0, 0, -20), 2);
        w.Box("behind box", new Vector3(0, 0, -14), Vector3.One);
        // This sphere is centred on the ray's origin; a ray that starts inside a collider does not
        // hit it.
        var around = w.Sphere("around", new Vector3(0, 0, -10), 1);
        Assert.False(w.Physics.Raycast(AlongZ, out _));

        var ahead = w.Box("ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(ahead, hit.Collider);
        Assert.NotSame(around, hit.Collider);
    }

    [Fact]
    public void LayerMasksMaxDistanceAndTriggerSettingFilterHits()
    {
        var w = new PhysicsWorld();
        var near = w.Sphere("near", new Vector3(0, 0, -5), 1);
        near.Layer = 3;
        var far = w.Sphere("far", new Vector3(0, 0, 5), 1);

        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.Collider);
        // A mask has one bit per layer. Bit 0 lets through far, which was left on its default
        // layer, and excludes near on layer 3.
        Assert.True(w.Physics.Raycast(AlongZ, out hit, layerMask: 1 << 0));
        Assert.Same(far, hit.Collider);
        Assert.False(w.Physics.Raycast(AlongZ, out var miss, layerMask: 0));
        // On a miss the out value holds no object, so callers should look at the returned bool
        // first.
        Assert.Null(miss.GameObject);
        // The front of near is at z = -6, distance 4: a limit of 3.9 falls short, and a limit of
        // exactly 4 still hits.
        Assert.False(w.Physics.Raycast(AlongZ, out _, maxDistance: 3.9f));
        Assert.True(w.Physics.Raycast(AlongZ, out _, maxDistance: 4f));

        near.IsTrigger = true;
        w.Physics.QueriesHitTriggers = false;
        Assert.True(w.Physics.Raycast(AlongZ, out hit));
        // With QueriesHitTriggers off, the ray passes through the trigger and reaches the collider
        // behind it.
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreNotHitUntilBack()
    {
        var w = new PhysicsWorld();
        var near = w.Sphere("near", new Vector3(0, 0, -5), 1);
        var far = w.Sphere("far", new Vector3(0, 0, 5), 1);
        near.Enabled = false;
        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(far, hit.Collider);
        far.GameObject.SetActive(false);
        Assert.False(w.Physics.Raycast(AlongZ, out _));
        near.Enabled = true;
        far.GameObject.SetActive(true);
        Assert.True(w.Physics.Raycast(AlongZ, out hit));
        // Both colliders are back, and near wins again by distance.
        Assert.Same(near, hit.Collider);
        w.World.Destroy(near.GameObject);
        // No frame is stepped after Destroy, so the collider must already be gone from queries.
        Assert.True(w.Physics.Raycast(AlongZ, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void TheCamerasRayThroughAVirusesPixelHitsIt()
    {
        var w = new PhysicsWorld();
        var cam = w.Object("camera", new Vector3(0, 0, -10));
        cam.LookAt(Vector3.Zero);
        var camera = cam.GameObject.AddComponent<Camera3D>();
        var virus = w.Sphere("virus", new Vector3(2.5f, 3, 0), 0.4f);
        var rb = virus.GameObject.AddComponent<Rigidbody3D>();
        // Projects the sphere's centre to the viewport and then back into a ray, so the two camera
        // conversions must agree for the hit to land.
        var pixel = camera.WorldToViewport(new Vector3(2.5f, 3, 0));
        Assert.True(w.Physics.Raycast(camera.ViewportPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit));
        Assert.Same(virus, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // Here 0.5f is a tolerance, not a number of decimals. The ray meets the sphere's surface,
        // up to 0.4 from its centre at z = 0.
        Assert.Equal(0f, hit.Point.Z, 0.5f);
        Assert.False(w.Physics.Raycast(camera.ViewportPointToRay(new Vector2(pixel.X + 60, pixel.Y)), out _));
    }

    [Fact]
    public void ALongDirectionIsNormalisedAndAnUnusableRayIsRefused()
    {
        var w = new PhysicsWorld();
        w.Sphere("s", Vector3.Zero, 1);
        Assert.True(w.Physics.Raycast(new Ray3D(new Vector3(0, 0, -10), new Vector3(0, 0, 7)), out var hit));
        // The direction has length 7, yet the distance is in world units: 9, not 9 / 7.
        Assert.Equal(9f, hit.Distance, 4);

        using var log = Log.Capture();
        // A zero direction and a NaN origin are refused without an exception: the result is false
        // or 0, with one log line per ray.
        Assert.False(w.Physics.Raycast(new Ray3D(new Vector3(0, 0, -10), Vector3.Zero), out _));
        Assert.Equal(0, w.Physics.RaycastAll(new Ray3D(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), new RaycastHit3D[4]));
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("ignored ray")));
    }

    [Fact]
    public void OverlapSphereFindsTheCollidersItTouches()
    {
        var w = new PhysicsWorld();
        // The sphere spans x = 1.5 to 2.5, so it just touches the query radius of 1.5, and
        // touching counts as overlap.
        var sphere = w.Sphere("sphere", new Vector3(2, 0, 0), 0.5f);
        var turned = w.Box("turned", new Vector3(0, 2, 0), Vector3.One, new Vector3(0, 0, 45)); // corner at y = 1.29
        w.Box("away", new Vector3(0, -3, 0), Vector3.One);
        var results = new Collider3D[4];
        Assert.Equal(2, w.Physics.OverlapSphere(Vector3.Zero, 1.5f, results));
        Assert.Equal(new Collider3D[] { sphere, turned }, results.Take(2));
        // The count is capped by the buffer: two colliders overlap, but one slot gives 1.
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1.5f, results.AsSpan(0, 1)));
        turned.Layer = 5;
        // The inverted mask lets through every layer except 5, which leaves the sphere.
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1.5f, results, ~(1 << 5)));
        Assert.Same(sphere, results[0]);
    }
}
