/*
 * Checks the triangles an animator writes for its slots: where pictures and ribbons land, how they
 * are batched, tinted and sized. Draw fills a fresh mesh and finishes it, and the tests read its
 * vertices and batches by index. Those indices follow from the slot order in the shared skeleton
 * text, with six vertices for each visible picture, so reordering slots or hiding one shifts them.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Animation;

public class SkeletonMeshTests
{
    /// <summary>
    /// Slot "a" fills vertices 0 to 5 and "a2" 6 to 11; "b" starts hidden and adds none, so the
    /// ribbon comes right after.
    /// </summary>
    private const string Skeleton = """
        { "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90 },
            { "name": "left", "parent": "root", "x": -30 },
            { "name": "right", "parent": "root", "x": 30 },
            { "name": "apex", "parent": "root", "y": -40 } ],
          "slots": [
            { "name": "a", "bone": "arm", "sprite": "Assets/a.svg", "size": [20, 4], "pivot": [0, 0.5] },
            { "name": "a2", "bone": "root", "sprite": "Assets/a.svg", "color": "#FF000080" },
            { "name": "b", "bone": "root", "sprite": "Assets/b.svg", "visible": false },
            { "name": "rope", "ribbon": { "from": "left", "to": "right", "via": "apex", "width": 6, "segments": 2 } } ],
          "clips": { "show": { "duration": 1, "slots": { "b": { "visible": [ [0, true] ] } } } } }
        """;

    private static UiMesh Draw(SkeletonAnimator animator, Color tint)
    {
        var mesh = new UiMesh();
        animator.PopulateMesh(mesh, tint);
        mesh.Finish();
        return mesh;
    }

    [Fact]
    public void APictureIsAQuadOnItsBoneTurnedWithIt()
    {
        var mesh = Draw(new AnimationWorld().Animator(Skeleton), Color.White);
        var v = mesh.Vertices;
        // Bone space corners (0,-2) (0,2) (20,2) (20,-2), turned a quarter and moved to (10, 0).
        Near(new Vector2(12, 0), v[0].Position);
        // A quarter turn takes (x, y) to (-y, x), so the corner (0, 2) becomes (-2, 0) and, moved
        // by 10, (8, 0).
        Near(new Vector2(8, 0), v[1].Position);
        Near(new Vector2(8, 20), v[2].Position);
        // Index 5 is the fourth corner, the last vertex of the quad's second triangle.
        Near(new Vector2(12, 20), v[5].Position);
        // Texture V runs against the bone's Y: the corner with the lower Y has V = 1.
        Assert.Equal(new Vector2(0, 1), v[0].Uv);
        Assert.Equal(new Vector2(1, 0), v[2].Uv);
    }

    [Fact]
    public void ARibbonRunsFromBoneToBoneThroughItsViaBone()
    {
        var mesh = Draw(new AnimationWorld().Animator(Skeleton), Color.White);
        var ribbon = mesh.Batches[^1];
        Assert.Null(ribbon.Texture);
        // Two segments of six vertices each.
        Assert.Equal(2 * 6, ribbon.Count);
        var v = mesh.Vertices;
        var s = ribbon.Start;
        // Each quad: right and left edge of the cross-section before, then left and right after.
        Near(new Vector2(-30, 0), (v[s].Position + v[s + 1].Position) / 2);
        // With two segments the first quad ends halfway along, and that point is the via bone
        // itself: the curve passes through it and is not just pulled towards it.
        Near(new Vector2(0, -40), (v[s + 2].Position + v[s + 5].Position) / 2);
        Near(new Vector2(30, 0), (v[s + 8].Position + v[s + 11].Position) / 2);
        Assert.Equal(6f, Vector2.Distance(v[s + 2].Position, v[s + 5].Position), 3);
    }

    [Fact]
    public void PicturesSharingATextureShareABatchAndHiddenSlotsAreNotDrawn()
    {
        var w = new AnimationWorld();
        var animator = w.Animator(Skeleton);
        // Loaded through the same loader as the animator's pictures, so the batch textures can be
        // compared with these.
        var a = w.Loader.Load<Sprite>("Assets/a.svg")!.Texture;
        var b = w.Loader.Load<Sprite>("Assets/b.svg")!.Texture;

        var mesh = Draw(animator, Color.White);
        Assert.Equal(new ITexture?[] { a, null }, mesh.Batches.Select(x => x.Texture));
        Assert.Equal(12, mesh.Batches[0].Count);

        // The clip's key at time 0 shows "b", which lies between the "a" pictures and the ribbon
        // and so gets a batch of its own there.
        animator.PoseAt("show", 0);
        mesh = Draw(animator, Color.White);
        Assert.Equal(new ITexture?[] { a, b, null }, mesh.Batches.Select(x => x.Texture));
    }

    [Fact]
    public void TheSlotsTintIsMultipliedByTheGraphicsTint()
    {
        var mesh = Draw(new AnimationWorld().Animator(Skeleton), new Color(255, 255, 255, 128));
        Assert.Equal(new Color(255, 255, 255, 128), mesh.Vertices[0].Color);
        // Alpha 80 hex is 128, and 128 × 128 / 255 rounds to 64.
        Assert.Equal(new Color(255, 0, 0, 64), mesh.Vertices[6].Color);
    }

    [Fact]
    public void APictureWithoutASizeTakesItsSvgsOwnSize()
    {
        var w = new AnimationWorld();
        // Set before the animator is made, so that its pictures are loaded at this scale.
        w.Loader.SvgScale = 2;
        var mesh = Draw(w.Animator(Skeleton), Color.White);
        var v = mesh.Vertices;
        // Slot "a2": the 20x4 SVG rasterised at twice its size still measures 20x4, centred on the root.
        Near(new Vector2(-10, -2), v[6].Position);
        Near(new Vector2(10, 2), v[8].Position);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
