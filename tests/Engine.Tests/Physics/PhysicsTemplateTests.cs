/*
 * Checks that a JSON template fills the members of physics components and that World.Instantiate
 * carries them over to a copy. The template is placed in the test world's memory files,
 * instantiated and copied, and both objects then go through the same assertions.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Templating;

namespace Zumvo.Engine.Tests.Physics;

public class PhysicsTemplateTests
{
    /// <summary>
    /// Values such as drag 0.5 and angularDrag 0.25 differ so that swapped members would show.
    /// Layer 40 is there to be rejected: the box is expected to end up on layer 0, with a warning.
    /// </summary>
    private const string Virus = """
        { "name": "Virus", "components": [
            { "type": "Transform3D", "localPosition": [4, -6, 0] },
            { "type": "Rigidbody3D", "mass": 2, "useGravity": false, "isKinematic": true, "velocity": [1, 2, 3],
              "angularVelocity": [120, 0, 0], "drag": 0.5, "angularDrag": 0.25 },
            { "type": "SphereCollider3D", "radius": 0.4, "center": [0, 0.1, 0], "isTrigger": true, "layer": 8 },
            { "type": "BoxCollider3D", "size": [1, 2, 3], "layer": 40 } ] }
        """;

    [Fact]
    public void TemplatesSetEveryBodyAndColliderMemberAndCopiesKeepThem()
    {
        var t = new TemplateWorld(withGraphics: false);
        t.Memory.Add("Assets/T/virus.prefab", Virus);
        // Capture starts before Instantiate because the layer warning is raised while the objects
        // are being made.
        using var log = Log.Capture();
        var virus = t.Instantiate("Assets/T/virus.prefab")!;

        var copy = t.World.Instantiate(virus)!;
        foreach (var o in new[] { virus, copy })
        {
            var body = o.GetComponent<Rigidbody3D>()!;
            Assert.Equal((2f, false, true, 0.5f, 0.25f), (body.Mass, body.UseGravity, body.IsKinematic, body.Drag, body.AngularDrag));
            Assert.Equal((new Vector3(1, 2, 3), new Vector3(120, 0, 0)), (body.Velocity, body.AngularVelocity));
            var sphere = o.GetComponent<SphereCollider3D>()!;
            Assert.Equal((0.4f, new Vector3(0, 0.1f, 0), true, 8), (sphere.Radius, sphere.Center, sphere.IsTrigger, sphere.Layer));
            var box = o.GetComponent<BoxCollider3D>()!;
            Assert.Equal((new Vector3(1, 2, 3), 0), (box.Size, box.Layer));
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ignored layer 40"));
        // Two objects with a sphere and a box each make four registered colliders.
        Assert.Equal(4, Physics3D.Of(t.World).Colliders.Count);
    }
}
