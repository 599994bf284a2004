using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Geometry a graphic builds in its own space (y up): triangles in batches, one texture each. Reused from
/// frame to frame; the draw pass maps it to canvas pixels.
/// </summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> vertices = new(256);
    private readonly List<(ITexture? Texture, int Start, int Count)> batches = new(8);
    private ITexture? texture;
    private int batchStart;

    /// <summary>Vertices added so far (three per triangle).</summary>
    public int VertexCount => vertices.Count;

    internal List<UiVertex> Vertices => vertices;

    internal List<(ITexture? Texture, int Start, int Count)> Batches => batches;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        vertices.Clear();
        batches.Clear();
        texture = null;
        batchStart = 0;
    }

    /// <summary>Texture of the triangles added from now on (none: flat colour).</summary>
    public void SetTexture(ITexture? value)
    {
        if (ReferenceEquals(value, texture)) return;
        CloseBatch();
        texture = value;
    }

    /// <summary>Adds one triangle.</summary>
    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    /// <summary>Adds a quad as two triangles; corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color)
    {
        var a = new UiVertex(bl, uvBl, color);
        var b = new UiVertex(tl, uvTl, color);
        var c = new UiVertex(tr, uvTr, color);
        var d = new UiVertex(br, uvBr, color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds an axis-aligned rectangle (y up) with a texture region (UVs origin top-left).</summary>
    public void AddRect(RectF rect, RectF uv, Color color) =>
        AddQuad(
            new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.Y),
            new Vector2(uv.X, uv.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax),
            color);

    /// <summary>Ends the geometry; called by the draw pass.</summary>
    internal void Finish() => CloseBatch();

    private void CloseBatch()
    {
        var count = vertices.Count - batchStart;
        if (count > 0) batches.Add((texture, batchStart, count));
        batchStart = vertices.Count;
    }
}
