using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Draws every canvas of a world: layers sorted by sorting order (ties: enabling order), each tree depth
/// first in child order, so later siblings are on top. Canvas groups multiply their alpha down the tree;
/// rect masks clip their subtree. Geometry buffers are reused between frames.
/// </summary>
public sealed class UiRenderSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> layers = [];
    private readonly UiMesh mesh = new();
    private UiVertex[] screen = new UiVertex[1024];

    /// <summary>Number of graphics drawn by the last <see cref="Draw"/>.</summary>
    public int LastGraphicCount { get; private set; }

    /// <summary>The canvas layers in drawing order (bottom first), as of the last call.</summary>
    public IReadOnlyList<Canvas> Layers => layers;

    /// <summary>Collects the active canvas layers of the world in drawing order.</summary>
    public IReadOnlyList<Canvas> CollectLayers(World world)
    {
        canvases.Clear();
        layers.Clear();
        var scenes = world.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++) roots[j].GetComponentsInChildren(canvases);
        }
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsLayer) layers.Add(c);
        }
        layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
        return layers;
    }

    /// <summary>Draws the canvas layers whose sorting order lies in [<paramref name="minOrder"/>, <paramref name="maxOrder"/>],
    /// for hosts that draw something of their own between layers.</summary>
    public void DrawRange(World world, IUiRenderer renderer, int minOrder, int maxOrder)
    {
        LayoutSystem.Rebuild(world);
        CollectLayers(world);
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i].SortingOrder >= minOrder && layers[i].SortingOrder <= maxOrder) DrawLayer(layers[i], renderer);
        }
    }

    /// <summary>Draws all canvases of <paramref name="world"/> onto <paramref name="renderer"/>.</summary>
    public void Draw(World world, IUiRenderer renderer)
    {
        LayoutSystem.Rebuild(world);
        LastGraphicCount = 0;
        CollectLayers(world);
        for (var i = 0; i < layers.Count; i++) DrawLayer(layers[i], renderer);
    }

    /// <summary>Draws one canvas tree (and not its nested layers).</summary>
    public void DrawLayer(Canvas canvas, IUiRenderer renderer)
    {
        var root = canvas.RectTransform;
        var toScreen = root.ParentRect is { } parent ? parent.LocalToScreen : RectTransform.RootToScreen(root);
        DrawNode(canvas.GameObject, toScreen, 1f, renderer, isLayerRoot: true);
    }

    private void DrawNode(GameObject node, Matrix3x2 parentToScreen, float alpha, IUiRenderer renderer, bool isLayerRoot)
    {
        if (!node.ActiveInHierarchy) return;
        if (!isLayerRoot && node.GetComponent<Canvas>() is { OverrideSorting: true }) return;
        var rt = node.GetComponent<RectTransform>();
        var toScreen = rt is null ? parentToScreen : rt.LocalToParent * parentToScreen;
        if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;

        var clipped = false;
        if (rt is not null && node.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            renderer.PushClip(Bounds(rt.Rect, toScreen));
            clipped = true;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) DrawGraphic(g, toScreen, alpha, renderer);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], toScreen, alpha, renderer, false);

        if (clipped) renderer.PopClip();
    }

    private void DrawGraphic(Graphic g, Matrix3x2 toScreen, float alpha, IUiRenderer renderer)
    {
        mesh.Clear();
        var tint = g.Color;
        if (alpha < 1f) tint = tint with { A = (byte)MathF.Round(tint.A * alpha) };
        if (tint.A == 0) return;
        g.PopulateMesh(mesh, tint);
        mesh.Finish();
        var verts = mesh.Vertices;
        if (verts.Count == 0) return;
        if (screen.Length < verts.Count) screen = new UiVertex[Math.Max(verts.Count, screen.Length * 2)];
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.Position = Vector2.Transform(v.Position, toScreen);
            screen[i] = v;
        }
        var batches = mesh.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var (texture, start, count) = batches[i];
            renderer.DrawTriangles(texture, screen.AsSpan(start, count));
        }
        LastGraphicCount++;
    }

    private static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
