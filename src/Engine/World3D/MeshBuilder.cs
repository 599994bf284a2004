using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Builds primitive meshes centred on the origin, with outward unit normals, counter-clockwise triangles seen
/// from outside, and uvs with v running down. Round shapes repeat the seam's vertices so the texture wraps
/// once; segment counts are clamped to at least 3 around and 2 (sphere) or 1 (capsule cap) down.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    private MeshBuilder() { }

    /// <summary>A box of <paramref name="size"/> with four vertices per face, each face's uvs spanning the texture.</summary>
    public static Mesh3D Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2;
        b.Quad(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
        b.Quad(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
        b.Quad(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), Vector3.UnitY);
        b.Quad(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY);
        b.Quad(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
        b.Quad(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
        return b.Build("box");
    }

    /// <summary>A flat rectangle in the xz plane facing +y, split into <paramref name="segments"/> × <paramref name="segments"/> cells.</summary>
    public static Mesh3D Plane(float width, float depth, int segments = 1)
    {
        var b = new MeshBuilder();
        segments = Math.Max(1, segments);
        for (var row = 0; row <= segments; row++)
        for (var col = 0; col <= segments; col++)
        {
            float u = col / (float)segments, v = row / (float)segments;
            b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        for (var row = 0; row < segments; row++)
        for (var col = 0; col < segments; col++)
        {
            var topLeft = row * (segments + 1) + col;
            var bottomLeft = topLeft + segments + 1;
            b.Triangle(bottomLeft, bottomLeft + 1, topLeft + 1);
            b.Triangle(bottomLeft, topLeft + 1, topLeft);
        }
        return b.Build("plane");
    }

    /// <summary>A UV sphere of <paramref name="radius"/> with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh3D Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        rings = Math.Max(2, rings);
        var rows = new (float Phi, float Offset)[rings + 1];
        for (var i = 0; i <= rings; i++) rows[i] = (MathF.PI * i / rings, 0f);
        b.Lathe(radius, rows, Math.Max(3, segments), 2 * radius, radius);
        return b.Build("sphere");
    }

    /// <summary>A capsule along y: <paramref name="height"/> from end to end (at least 2 × radius), hemispheres of
    /// <paramref name="capRings"/> rings each.</summary>
    public static Mesh3D Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        var b = new MeshBuilder();
        capRings = Math.Max(1, capRings);
        var half = Math.Max(0f, height / 2 - radius);
        var rows = new (float Phi, float Offset)[2 * (capRings + 1)];
        for (var i = 0; i <= capRings; i++)
        {
            rows[i] = (MathF.PI / 2 * i / capRings, half);
            rows[capRings + 1 + i] = (MathF.PI / 2 * (1 + i / (float)capRings), -half);
        }
        b.Lathe(radius, rows, Math.Max(3, segments), 2 * (half + radius), half + radius);
        return b.Build("capsule");
    }

    /// <summary>A closed cylinder along y of <paramref name="radius"/> and <paramref name="height"/>.</summary>
    public static Mesh3D Cylinder(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        b.Lathe(radius, [(MathF.PI / 2, height / 2), (MathF.PI / 2, -height / 2)], segments, height, height / 2);
        b.Cap(radius, height / 2, segments, up: true);
        b.Cap(radius, -height / 2, segments, up: false);
        return b.Build("cylinder");
    }

    /// <summary>A cone along y with its base of <paramref name="radius"/> at -height/2 and its tip at +height/2.</summary>
    public static Mesh3D Cone(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        var y = height / 2;
        for (var j = 0; j < segments; j++)
        {
            float a0 = Angle(j, segments), a1 = Angle(j + 1, segments), mid = (a0 + a1) / 2;
            var start = b.positions.Count;
            b.Vertex(Around(a0, radius, -y), ConeNormal(a0, radius, height), new Vector2(j / (float)segments, 1));
            b.Vertex(Around(a1, radius, -y), ConeNormal(a1, radius, height), new Vector2((j + 1) / (float)segments, 1));
            b.Vertex(new Vector3(0, y, 0), ConeNormal(mid, radius, height), new Vector2((j + 0.5f) / segments, 0));
            b.Triangle(start, start + 1, start + 2);
        }
        b.Cap(radius, -y, segments, up: false);
        return b.Build("cone");
    }

    private static float Angle(int j, int segments) => 2 * MathF.PI * j / segments;

    // Angle 0 points to +z; growing angles turn towards +x, so they run left to right seen from outside.
    private static Vector3 Around(float angle, float radius, float y) => new(radius * MathF.Sin(angle), y, radius * MathF.Cos(angle));

    private static Vector3 ConeNormal(float angle, float radius, float height) =>
        Vector3.Normalize(new Vector3(height * MathF.Sin(angle), radius, height * MathF.Cos(angle)));

    /// <summary>Rings of a surface of revolution, top row first: each row is a polar angle on a sphere of
    /// <paramref name="radius"/> moved up by its offset; v is the distance down from <paramref name="top"/> over <paramref name="length"/>.</summary>
    private void Lathe(float radius, (float Phi, float Offset)[] rows, int segments, float length, float top)
    {
        var start = positions.Count;
        foreach (var (phi, offset) in rows)
        {
            for (var j = 0; j <= segments; j++)
            {
                var a = Angle(j, segments);
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                if (MathF.Abs(n.Y) > 0.999999f) n = new Vector3(0, MathF.Sign(n.Y), 0);
                var p = n * radius + new Vector3(0, offset, 0);
                Vertex(p, n, new Vector2(j / (float)segments, length > 0 ? (top - p.Y) / length : 0));
            }
        }
        for (var i = 0; i + 1 < rows.Length; i++)
        {
            var upperPole = MathF.Sin(rows[i].Phi) < 1e-6f;
            var lowerPole = MathF.Sin(rows[i + 1].Phi) < 1e-6f;
            for (var j = 0; j < segments; j++)
            {
                var topLeft = start + i * (segments + 1) + j;
                var bottomLeft = topLeft + segments + 1;
                if (!lowerPole) Triangle(bottomLeft, bottomLeft + 1, topLeft + 1);
                if (!upperPole) Triangle(bottomLeft, topLeft + 1, topLeft);
            }
        }
    }

    private void Cap(float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = positions.Count;
        Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var a = Angle(j, segments);
            Vertex(Around(a, radius, y), normal, new Vector2(0.5f + MathF.Sin(a) / 2, 0.5f + (up ? 1 : -1) * MathF.Cos(a) / 2));
        }
        for (var j = 0; j < segments; j++)
        {
            if (up) Triangle(centre, centre + 1 + j, centre + 2 + j);
            else Triangle(centre, centre + 2 + j, centre + 1 + j);
        }
    }

    /// <summary>A face around <paramref name="centre"/>: <paramref name="right"/> × <paramref name="up"/> points along <paramref name="normal"/>.</summary>
    private void Quad(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
    {
        var start = positions.Count;
        Vertex(centre - right - up, normal, new Vector2(0, 1));
        Vertex(centre + right - up, normal, new Vector2(1, 1));
        Vertex(centre + right + up, normal, new Vector2(1, 0));
        Vertex(centre - right + up, normal, new Vector2(0, 0));
        Triangle(start, start + 1, start + 2);
        Triangle(start, start + 2, start + 3);
    }

    private void Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private Mesh3D Build(string name)
    {
        var mesh = new Mesh3D(name);
        mesh.SetData([.. positions], [.. normals], [.. uvs], [.. indices]);
        return mesh;
    }
}
