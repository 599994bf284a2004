using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Triangle geometry on the engine side: per-vertex positions, normals, texture coordinates and optional
/// colours, and indices (three per triangle, counter-clockwise seen from the front). A backend uploads it when
/// first drawn and again after <see cref="Version"/> changes; the data arrays are owned by the mesh once given
/// to it. Geometry rebuilt every frame (a trail) writes into the arrays it gave and hands the same arrays to
/// <see cref="SetData(Vector3[], Vector3[], Vector2[], int[], Color[])"/> again, which allocates nothing; a
/// backend then updates its copy in place while the vertex and index counts and the indices stay the same.
/// </summary>
public sealed class Mesh3D
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private int[] indices = [];
    private Color[] colors = [];

    /// <summary>An empty mesh with a name for log lines.</summary>
    public Mesh3D(string name = "mesh") => Name = name;

    /// <summary>Name used in log lines.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in local space.</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    /// <summary>Unit normals, one per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Texture coordinates, one per vertex (v down the texture).</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>Straight-alpha colours multiplied with the material, one per vertex, or empty for white.</summary>
    public ReadOnlySpan<Color> Colors => colors;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => positions.Length;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => indices.Length / 3;

    /// <summary>Axis-aligned box around the positions (zero-sized at the origin when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Goes up by one with every accepted SetData; backends re-upload when it changed.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry (without vertex colours); see the overload with colours.</summary>
    public bool SetData(Vector3[] newPositions, Vector3[] newNormals, Vector2[] newUvs, int[] newIndices) =>
        SetData(newPositions, newNormals, newUvs, newIndices, []);

    /// <summary>Replaces the geometry, with one colour per vertex or none (empty); false with a log line (and the
    /// mesh unchanged) when the arrays do not match in length, the index count is not a multiple of three, or an
    /// index is out of range.</summary>
    public bool SetData(Vector3[] newPositions, Vector3[] newNormals, Vector2[] newUvs, int[] newIndices, Color[] newColors)
    {
        var problem = newNormals.Length != newPositions.Length || newUvs.Length != newPositions.Length ? "normals and uvs must match the positions in number"
            : newColors.Length != 0 && newColors.Length != newPositions.Length ? "colours must match the positions in number (or be none)"
            : newIndices.Length % 3 != 0 ? "the index count is not a multiple of three"
            : null;
        if (problem is null)
        {
            foreach (var i in newIndices)
            {
                if ((uint)i >= (uint)newPositions.Length) { problem = $"index {i} is out of range"; break; }
            }
        }
        if (problem is not null)
        {
            Log.Error($"mesh {Name}: {problem}; geometry unchanged");
            return false;
        }
        positions = newPositions;
        normals = newNormals;
        uvs = newUvs;
        indices = newIndices;
        colors = newColors;
        Bounds = ComputeBounds(newPositions);
        Version++;
        return true;
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] points)
    {
        if (points.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
