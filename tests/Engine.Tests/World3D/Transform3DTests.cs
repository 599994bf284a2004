/*
 * Checks the 3D transform: how local position, rotation and scale combine into world values down
 * the object tree, and how setters, LookAt, Euler angles, templates and copies write them. Make
 * puts a transform on a root or child object, a test sets local or world values, and Near compares
 * the result within Eps. Forward is -z and angles follow the right hand, so a quarter turn about
 * +y takes +x to -z. Rotations are mostly compared by the absolute dot product of their
 * quaternions.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.World3D;

public class Transform3DTests
{
    private const float Eps = 1e-4f;

    private static Transform3D Make(World world, string name, GameObject? parent = null)
    {
        var o = parent is null ? world.CreateObject(name) : parent.CreateChild(name);
        return o.AddComponent<Transform3D>();
    }

    /// <summary>
    /// Compares by distance, since sines and cosines in floats seldom give exact results, and
    /// reports both vectors when it fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 0, -2) and then moved to (10, 0,
    /// -2). Another order would give another point: moving before turning, for instance, would
    /// swing the offset of 10 round as well.
    /// </summary>
    [Fact]
    public void WorldMatrixComposesScaleRotationAndTranslationDownTheChain()
    {
        var world = new World();
        var root = Make(world, "Root");
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +x turns to -z
        root.LocalScale = new Vector3(2, 2, 2);
        var child = Make(world, "Child", root.GameObject);
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(10, 0, -2), root.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), root.InverseTransformPoint(child.Position));
        Near(new Vector3(-1, 0, 0), child.Forward); // -z turned a quarter about +y
    }

    /// <summary>
    /// The leaf's Parent is the nearest transform above it, not the one on its direct parent
    /// object, so the plain object in between adds nothing.
    /// </summary>
    [Fact]
    public void AnObjectWithoutATransformBetweenCountsAsIdentity()
    {
        var world = new World();
        var root = Make(world, "Root");
        root.LocalPosition = new Vector3(0, 5, 0);
        var plain = root.GameObject.CreateChild("Plain");
        var leaf = Make(world, "Leaf", plain);
        leaf.LocalPosition = new Vector3(1, 0, 0);

        Assert.Same(root, leaf.Parent);
        Near(new Vector3(1, 5, 0), leaf.Position);
    }

    [Fact]
    public void CachedWorldFollowsChangesAboveAndReparenting()
    {
        var world = new World();
        var a = Make(world, "A");
        var b = Make(world, "B");
        b.LocalPosition = new Vector3(0, 0, 100);
        var leaf = Make(world, "Leaf", a.GameObject);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // This read comes before the changes on purpose: it gives the leaf a computed world
        // position that could go stale. The checks below then fail if a change above or a new
        // parent goes unnoticed.
        Near(new Vector3(1, 0, 0), leaf.Position);

        a.LocalPosition = new Vector3(0, 3, 0); // a change two levels up without touching the leaf
        Near(new Vector3(1, 3, 0), leaf.Position);

        // Reparenting keeps the local values, so the leaf stays at local (1, 0, 0) and its world
        // position jumps to the new parent's side.
        leaf.GameObject.SetParent(b.GameObject);
        Near(new Vector3(1, 0, 100), leaf.Position);

        leaf.GameObject.SetParent(null);
        Near(new Vector3(1, 0, 0), leaf.Position);
    }

    /// <summary>
    /// The setters take world values and must undo the parent's move, turn and scale to find the
    /// local ones. Position is set before Rotation and checked after it, so turning the child must
    /// leave it in place.
    /// </summary>
    [Fact]
    public void SettingWorldPositionAndRotationUnderARotatedParentLandsThere()
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.LocalPosition = new Vector3(3, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Make(world, "Child", parent.GameObject);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        child.Position = new Vector3(-1, 4, 2);
        child.Rotation = target;

        Near(new Vector3(-1, 4, 2), child.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(target, child.Rotation)) > 1 - Eps);
    }

    /// <summary>
    /// The numbers are offsets from the eye, not targets. For (3, 4, 0) the forward direction is
    /// (0.6, 0.8, 0) and the upright up is (-0.8, 0.6, 0). The turned parent makes sure that the
    /// world direction is converted to a local rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -5)]
    [InlineData(3, 4, 0)]
    [InlineData(0, 10, 0)] // straight up: the up hint is parallel and must be replaced
    [InlineData(0, -10, 0)]
    [InlineData(-2, -1, 7)]
    public void LookAtPointsForwardAtTheTargetWithUpKeptUpright(float x, float y, float z)
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var eye = Make(world, "Eye", parent.GameObject);
        eye.Position = new Vector3(1, 2, 3);
        var target = new Vector3(1 + x, 2 + y, 3 + z);

        eye.LookAt(target);

        Near(Vector3.Normalize(target - eye.Position), eye.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(eye.Forward, eye.Up)) < Eps);
        // Looking straight up or down leaves up and right lying level with no preferred heading,
        // so these two checks apply to the other cases only.
        if (x != 0 || z != 0) Assert.True(eye.Up.Y > 0, $"up {eye.Up} is upside down");
        Assert.True(MathF.Abs(eye.Right.Y) < Eps || (x == 0 && z == 0), $"right {eye.Right} is tilted");
    }

    /// <summary>
    /// The direction to the own position has length zero and cannot be normalized, so the rotation
    /// has to stay exactly as it was.
    /// </summary>
    [Fact]
    public void LookAtItsOwnPositionChangesNothing()
    {
        var world = new World();
        var t = Make(world, "T");
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var before = t.LocalRotation;
        t.LookAt(t.Position);
        Assert.Equal(before, t.LocalRotation);
    }

    /// <summary>
    /// The angles themselves are compared too, which works because x stays between -90 and 90
    /// degrees. Beyond that a second set of angles describes the same rotation, and FromQuaternion
    /// could not tell which one was meant.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, -45)]
    [InlineData(10, -170, 60)]
    [InlineData(-80, 45, 170)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1 - Eps, $"{EulerAngles.FromQuaternion(q)}");
        Near(new Vector3(x, y, z), EulerAngles.FromQuaternion(q));
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // With both angles at 90 the order shows: yawing first would take -z to -x, where the
        // pitch about x leaves it, instead of to +y.
        var q = EulerAngles.ToQuaternion(new Vector3(90, 90, 0));
        // -z pitched up by x=90 looks along +y; yaw about y keeps it there. +x yawed 90 turns to -z.
        Near(Vector3.UnitY, Vector3.Transform(-Vector3.UnitZ, q));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
    }

    /// <summary>
    /// Three numbers are read as Euler degrees and four as a quaternion in the order x, y, z, w.
    /// [0, 0, 2, 2] has the proportions of (0, 0, 0.7071, 0.7071), a quarter turn about z.
    /// </summary>
    [Fact]
    public void TemplatesSetPositionsAndRotationsAsEulerDegreesOrQuaternions()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/stage.prefab", """
            {
              "components": [ { "type": "Transform3D", "localPosition": [1, 2, 3], "localRotation": [0, 90, 0], "localScale": [2, 2, 2] } ],
              "children": [ { "name": "Tilted", "components": [ { "type": "Transform3D", "localRotation": [0, 0, 2, 2] } ] } ]
            }
            """);

        var root = t.Instantiate("Assets/T/stage.prefab");

        Assert.NotNull(root);
        var rt = root.GetComponent<Transform3D>()!;
        Assert.Equal(new Vector3(1, 2, 3), rt.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
        Near(-Vector3.UnitX, rt.Forward);
        var tilted = root.Find("Tilted")!.GetComponent<Transform3D>()!;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tilted.LocalRotation)) > 1 - Eps);
    }

    [Fact]
    public void ACopyKeepsTheLocalValues()
    {
        var world = new World();
        var parent = Make(world, "Parent");
        parent.LocalPosition = new Vector3(5, 0, 0);
        var t = Make(world, "T", parent.GameObject);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        t.LocalScale = new Vector3(1, 2, 3);

        // The copy goes under the same parent, so equal local values must also give the same world
        // position, (6, 2, 3).
        var copy = world.Instantiate(t.GameObject, parent.GameObject)!.GetComponent<Transform3D>()!;

        Assert.Equal((t.LocalPosition, t.LocalRotation, t.LocalScale), (copy.LocalPosition, copy.LocalRotation, copy.LocalScale));
        Near(t.Position, copy.Position);
    }
}
