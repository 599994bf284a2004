/*
 * Checks the shapes made by MeshBuilder and the rules by which Mesh3D.SetData accepts geometry.
 * Shapes lists the expected counts by name, and Build and ExpectedBounds turn the same name into a
 * mesh and its box, so the three must be kept in step. The shape tests check counts, bounds,
 * normals and winding. The SetData tests check that refused input logs its reason and changes
 * nothing, and that accepted input raises Version.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.World3D;

public class MeshBuilderTests
{
    /// <summary>
    /// The counts follow from the arguments in Build. A sphere of 8 segments and 6 rings has 9
    /// columns, one more than its segments, and 7 rows, so 63 vertices. Its two pole bands give 8
    /// triangles each and the four bands between them 16 each, 80 in all.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        // name, vertices, triangles
        { "box", 24, 12 },
        { "plane", 9, 8 },
        { "sphere", 9 * 7, 2 * 8 * 5 },
        { "capsule", 2 * 4 * 9, 2 * 8 + 5 * 2 * 8 }, // two pole bands of single triangles, five of quads
        { "cylinder", 2 * 9 + 2 * 10, 2 * 8 + 2 * 8 },
        { "cone", 3 * 8 + 10, 8 + 8 },
    };

    /// <summary>
    /// A name without an arm throws, so a row added to Shapes fails until its mesh is added here.
    /// </summary>
    private static Mesh3D Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 4, 6)),
        "plane" => MeshBuilder.Plane(4, 2, segments: 2),
        "sphere" => MeshBuilder.Sphere(1.5f, segments: 8, rings: 6),
        "capsule" => MeshBuilder.Capsule(0.5f, 3, segments: 8, capRings: 3),
        "cylinder" => MeshBuilder.Cylinder(1, 2, segments: 8),
        "cone" => MeshBuilder.Cone(1, 2, segments: 8),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Sizes are full extents, so a box of (2, 4, 6) reaches half of each to either side, and the
    /// capsule's height of 3 includes its caps. The last arm serves the cylinder and the cone, both
    /// of radius 1 and height 2; a shape of another size needs its own arm.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) ExpectedBounds(string name) => name switch
    {
        "box" => (new Vector3(-1, -2, -3), new Vector3(1, 2, 3)),
        "plane" => (new Vector3(-2, 0, -1), new Vector3(2, 0, 1)),
        "sphere" => (new Vector3(-1.5f), new Vector3(1.5f)),
        "capsule" => (new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f)),
        _ => (new Vector3(-1), new Vector3(1)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveTheirCountsAndBounds(string name, int vertices, int triangles)
    {
        var mesh = Build(name);
        Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.TriangleCount));
        var (min, max) = ExpectedBounds(name);
        // Round shapes with 8 segments reach their radius on the axes.
        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-4f && Vector3.Distance(max, mesh.Bounds.Max) < 1e-4f, $"{mesh.Bounds}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NormalsAreUnitAndTrianglesFaceOutwards(string name, int vertices, int triangles)
    {
        // Each row of Shapes carries three values, so the method has to accept the counts although
        // only the name is used.
        _ = (vertices, triangles);
        var mesh = Build(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        foreach (var normal in n) Assert.True(MathF.Abs(normal.Length() - 1) < 1e-4f, $"normal {normal}");
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var (a, b, c) = (idx[i], idx[i + 1], idx[i + 2]);
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // The length of the cross product is twice the triangle's area. A collapsed triangle,
            // for example at a pole, is reported here before the direction checks, where its dot
            // product would be 0.
            Assert.True(face.Length() > 1e-6f, $"triangle {i / 3} is degenerate");
            // Counter-clockwise seen from outside: the face normal agrees with the vertex normals...
            var averaged = n[a] + n[b] + n[c];
            Assert.True(Vector3.Dot(face, averaged) > 0, $"triangle {i / 3} of {name} is wound inwards");
            // ...and points away from the centre (every shape is convex and centred).
            var centroid = (p[a] + p[b] + p[c]) / 3;
            // The plane passes through the origin, so its centroids are at right angles to its
            // normal and the dot product is 0; it is left out for that reason.
            if (name != "plane") Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} of {name} faces the centre");
        }
    }

    [Fact]
    public void SphereNormalsPointFromTheCentreAndUvsSpanTheTexture()
    {
        var mesh = MeshBuilder.Sphere(2, 12, 8);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // The radius is 2, so half the position is already the unit normal.
            Assert.True(Vector3.Distance(mesh.Positions[i] / 2, mesh.Normals[i]) < 1e-4f);
            Assert.InRange(mesh.Uvs[i].X, 0, 1);
            Assert.InRange(mesh.Uvs[i].Y, 0, 1);
        }
        Assert.Equal(0, mesh.Uvs[0].Y); // top pole row at the top of the texture
        Assert.True(mesh.Positions[0].Y > 1.99f);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of three")]
    [InlineData(new[] { 0, 1, 3 }, "index 3 is out of range")]
    [InlineData(new[] { 0, -1, 2 }, "index -1 is out of range")]
    public void BadGeometryIsRefusedAndLeavesTheMeshAsItWas(int[] indices, string problem)
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var version = mesh.Version;
        using var log = Log.Capture();

        // The attributes are valid and match three vertices, so only the indices can cause the
        // refusal.
        Assert.False(mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.Zero, Vector2.Zero], indices));

        Assert.True(log.Contains(problem), string.Join("\n", log.Lines.Select(l => l.Message)));
        // Still the box's 24 vertices and its old version, so the input must be checked before
        // anything is replaced.
        Assert.Equal((24, version), (mesh.VertexCount, mesh.Version));
    }

    [Fact]
    public void MismatchedAttributeArraysAreRefused()
    {
        var mesh = new Mesh3D("tri");
        using var log = Log.Capture();
        // One normal for three positions is refused; the next call gives one colour for three and
        // is refused as well.
        Assert.False(mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]));
        Assert.True(log.Contains("mesh tri: normals and uvs must match"));
        Assert.False(mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2], [Color.White]));
        Assert.True(log.Contains("mesh tri: colours must match"));
        Assert.True(mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]));
        // The two refused calls did not count, so the first accepted one makes version 1.
        Assert.Equal(1, mesh.Version);
        Assert.True(mesh.Colors.IsEmpty);
    }

    [Fact]
    public void GivingTheSameArraysAgainIsANewVersionWithoutAllocating()
    {
        var mesh = new Mesh3D("strip");
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        int[] indices = [0, 1, 2];
        Color[] colors = [Color.White, Color.White, Color.White];
        // This first call also serves as a warm-up, so one-time allocations fall outside the
        // measured part.
        Assert.True(mesh.SetData(positions, normals, uvs, indices, colors));

        // The counter covers only the current thread, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        positions[1] = new Vector3(4, 0, 0);
        colors[2] = new Color(255, 0, 0, 128);
        // The result is kept in a local and asserted after the measurement, so that the assertions
        // cannot add to the count.
        var accepted = mesh.SetData(positions, normals, uvs, indices, colors);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(accepted);
        Assert.Equal(0, allocated);
        // The array was edited in place, so the bounds must be worked out again: x = 4 from the
        // second point and y = 1 from the third.
        Assert.Equal((2, new Vector3(4, 1, 0)), (mesh.Version, mesh.Bounds.Max));
        Assert.Equal(new Color(255, 0, 0, 128), mesh.Colors[2]);
    }
}
