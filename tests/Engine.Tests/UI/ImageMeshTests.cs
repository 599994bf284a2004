/*
 * Checks the vertices that Image and RawImage produce for sliced, filled, tiled, aspect-preserving
 * and plain drawing. A typical test gets a fresh image and mesh from Make, sets the drawing mode,
 * lets Build fill the mesh, and compares quads, area, centroid or UVs with numbers worked out by
 * hand. Positions are relative to the pivot with y pointing up, while UVs start at the top left,
 * so v falls as y rises. The RawImage test instead draws a whole world through UiRenderSystem and
 * reads what the recording renderer received.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// With the pivot in the middle, a size of 200 x 300 gives local positions from (-100, -150) to
    /// (100, 150); the expected numbers in the tests rest on that.
    /// </summary>
    private static (Image Image, UiMesh Mesh) Make(Vector2 size, Sprite? sprite = null)
    {
        var ui = new UiHarness();
        var image = ui.Rect("img", size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        return (image, new UiMesh());
    }

    /// <summary>
    /// Clears before filling, so a mesh that is built twice does not still hold the first build's
    /// triangles, which would double the areas.
    /// </summary>
    private static List<UiVertex> Build(Image image, UiMesh mesh)
    {
        mesh.Clear();
        image.PopulateMesh(mesh, Color.White);
        return mesh.Vertices;
    }

    /// <summary>
    /// Takes the vertices three at a time as separate triangles. The small positive tolerance lets
    /// through zero-area slivers whose cross product is rounding noise, and an empty mesh passes.
    /// </summary>
    private static void AssertClockwise(IReadOnlyList<UiVertex> v)
    {
        for (var i = 0; i + 2 < v.Count; i += 3)
            Assert.True(MeshMath.Cross(v[i].Position, v[i + 1].Position, v[i + 2].Position) <= 1e-3f, $"triangle {i / 3} winds the other way");
    }

    [Fact]
    public void SlicedKeepsCornersAtBorderSizeAndStretchesTheRest()
    {
        // The border is given as left 10, bottom 20, right 30, top 40. On a 200 x 300 rect that
        // leaves a centre of 200 - 40 = 160 by 300 - 60 = 240, and puts the top-right corner at
        // (100 - 30, 150 - 40) = (70, 110).
        var sprite = new Sprite(new FakeTexture(100, 100), "panel", border: new Vector4(10, 20, 30, 40));
        var (image, mesh) = Make(new(200, 300), sprite);
        image.Type = ImageType.Sliced;

        var v = Build(image, mesh);
        var quads = MeshMath.Quads(v);

        Assert.Equal(9, quads.Count);
        Assert.Contains(new RectF(-100, -150, 10, 20), quads); // bottom-left corner
        Assert.Contains(new RectF(70, 110, 30, 40), quads); // top-right corner
        Assert.Contains(new RectF(-90, -130, 160, 240), quads); // centre
        Assert.Equal(200 * 300, MeshMath.Area(v), 1);
        // The bottom-left corner shows the sprite's bottom-left corner region (UVs origin top-left).
        var bl = v.Where(x => x.Position == new Vector2(-100, -150)).Select(x => x.Uv).Distinct().Single();
        Assert.Equal(new Vector2(0, 1), bl);
        // The inner corner of the bottom-left piece lies 10 and 20 pixels into a 100 x 100
        // texture: u = 10 / 100 = 0.1 and v = 1 - 20 / 100 = 0.8.
        Assert.Contains(v, x => x.Position == new Vector2(-90, -130) && Vector2.Distance(x.Uv, new Vector2(0.1f, 0.8f)) < 1e-5f);
        AssertClockwise(v);
    }

    [Fact]
    public void SlicedShrinksBordersInProportionWhenTheRectIsSmallerThanThem()
    {
        var sprite = new Sprite(new FakeTexture(100, 100), "panel", border: new Vector4(10, 20, 30, 40));
        var (image, mesh) = Make(new(20, 300), sprite);
        image.Type = ImageType.Sliced;

        var quads = MeshMath.Quads(Build(image, mesh));

        // Left and right borders (10 + 30) are halved to fit 20; the middle column vanishes.
        Assert.Equal(6, quads.Count);
        Assert.Contains(new RectF(-10, -150, 5, 20), quads);
        // The two axes shrink separately: the right border is 30 * 20 / 40 = 15 wide, but the
        // height of 300 has room for 20 + 40, so the top border keeps its 40.
        Assert.Contains(new RectF(-5, 110, 15, 40), quads);
    }

    [Fact]
    public void SlicedWithoutCentreLeavesTheMiddleOpen()
    {
        var sprite = new Sprite(new FakeTexture(100, 100), "frame", border: new Vector4(10, 10, 10, 10));
        var (image, mesh) = Make(new(100, 100), sprite);
        image.Type = ImageType.Sliced;
        image.FillCenter = false;

        var v = Build(image, mesh);

        // Nine pieces less the centre. The area left is the ring of 10000 - 6400 = 3600.
        Assert.Equal(8, MeshMath.Quads(v).Count);
        Assert.Equal(100 * 100 - 80 * 80, MeshMath.Area(v), 1);
    }

    /// <summary>
    /// For Radial360 the origins 0 to 3 are bottom, right, top and left. A clockwise quarter from
    /// the bottom therefore sweeps towards the left and lies bottom-left (-1, -1), and the same
    /// quarter anticlockwise lies bottom-right (1, -1). Radial90 turns about a corner: from origin
    /// 0, the bottom-left, half a clockwise sweep starts at the left edge and covers the upper-left
    /// triangle.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, int, int> Fills => new()
    {
        // method, origin, clockwise, amount, covered fraction, sign of the covered part's centre (x, y; 0: centred)
        { FillMethod.Horizontal, 0, true, 0.5f, 0.5f, -1, 0 },
        { FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 1, 0 },
        { FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0, -1 },
        { FillMethod.Vertical, 1, true, 0.3f, 0.3f, 0, 1 },
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f, -1, -1 },
        { FillMethod.Radial360, 0, false, 0.25f, 0.25f, 1, -1 },
        { FillMethod.Radial360, 2, true, 0.25f, 0.25f, 1, 1 },
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, -1, 0 },
        { FillMethod.Radial360, 1, true, 0.125f, 0.125f, 1, -1 },
        { FillMethod.Radial360, 3, false, 0.75f, 0.75f, 1, -1 },
        { FillMethod.Radial360, 0, true, 1f, 1f, 0, 0 },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, -1, 0 },
        { FillMethod.Radial180, 2, false, 1f, 1f, 0, 0 },
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, -1, 1 },
        { FillMethod.Radial90, 0, false, 0.5f, 0.5f, 1, -1 },
        { FillMethod.Radial90, 2, true, 0.5f, 0.5f, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledCoversItsShareOfTheRect(FillMethod method, int origin, bool clockwise, float amount, float fraction, int signX, int signY)
    {
        // A wide rect: radial fills work in the rect's own proportions, so shares hold for any aspect.
        var (image, mesh) = Make(new(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var v = Build(image, mesh);

        Assert.Equal(200 * 100 * fraction, MeshMath.Area(v), 1);
        var c = MeshMath.Centroid(v);
        // A centre within half a unit of the middle counts as centred, since a full or symmetric
        // fill may miss zero by rounding and Math.Sign would then return 1 or -1.
        Assert.Equal(signX, Math.Abs(c.X) < 0.5f ? 0 : Math.Sign(c.X));
        Assert.Equal(signY, Math.Abs(c.Y) < 0.5f ? 0 : Math.Sign(c.Y));
        // Vertices made by cutting the rect must stay on or inside its edges; the extra 0.001
        // allows for rounding.
        Assert.All(v, x => Assert.True(Math.Abs(x.Position.X) <= 100.001f && Math.Abs(x.Position.Y) <= 50.001f));
        AssertClockwise(v);
    }

    /// <summary>
    /// The sprite is the right half of a 200 x 100 texture, so u runs from 0.5 at x = -50 to 1 at x
    /// = 50, and x = 0 gives 0.75. A fill of 0.3 cuts the outline away from the corners, so the
    /// check also covers vertices whose UVs have to be interpolated.
    /// </summary>
    [Fact]
    public void FilledUvsFollowThePositions()
    {
        var sprite = new Sprite(new FakeTexture(200, 100), "bar", new RectF(100, 0, 100, 100));
        var (image, mesh) = Make(new(100, 100), sprite);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;

        foreach (var x in Build(image, mesh))
        {
            var expected = new Vector2(0.5f + (x.Position.X + 50) / 100 * 0.5f, 1 - (x.Position.Y + 50) / 100);
            Assert.True(Vector2.Distance(expected, x.Uv) < 1e-4f, $"{x.Position} has uv {x.Uv}");
        }
    }

    /// <summary>
    /// NaN has its own row because Math.Clamp hands NaN back unchanged. An amount of 0 must also
    /// build without failing and give an area of 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClamped(float set, float expected)
    {
        var (image, mesh) = Make(new(100, 100));
        image.Type = ImageType.Filled;
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(100 * 100 * expected, MeshMath.Area(Build(image, mesh)), 1);
    }

    /// <summary>
    /// A 100 x 50 sprite in a 200 x 200 rect is scaled by min(200 / 100, 200 / 50) = 2 to 200 x
    /// 100. The 100 units of spare height are shared out by the pivot: with pivot 1 the rect spans
    /// -200 to 0 and the whole spare part lies below the sprite, so y = -200 + 100 = -100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -100, -50, 200, 100)]
    [InlineData(0f, 0f, 0, 0, 200, 100)]
    [InlineData(1f, 1f, -200, -100, 200, 100)]
    public void PreserveAspectFitsTheSpriteAndPlacesItByThePivot(float px, float py, float x, float y, float w, float h)
    {
        var (image, mesh) = Make(new(200, 200), new Sprite(new FakeTexture(100, 50), "wide"));
        image.RectTransform.Pivot = new(px, py);
        image.PreserveAspect = true;

        var quad = Assert.Single(MeshMath.Quads(Build(image, mesh)));

        Assert.Equal(new RectF(x, y, w, h), quad);
    }

    /// <summary>
    /// Tiles of 30 start at the bottom left. A width of 100 takes 30 + 30 + 30 + 10, a height of 40
    /// takes 30 + 10, hence 4 x 2 = 8 quads.
    /// </summary>
    [Fact]
    public void TiledRepeatsAtNativeSizeAndCutsTheLastTiles()
    {
        var (image, mesh) = Make(new(100, 40), new Sprite(new FakeTexture(30, 30), "tile"));
        image.Type = ImageType.Tiled;

        var v = Build(image, mesh);
        var quads = MeshMath.Quads(v);

        Assert.Equal(8, quads.Count);
        Assert.Equal(100 * 40, MeshMath.Area(v), 1);
        Assert.Contains(new RectF(40, 10, 10, 10), quads); // top-right tile cut in both directions
        // The last tile shows 10 of its 30 pixels each way, so its outer corner has u = 1/3 and v
        // = 1 - 1/3 = 2/3. Its UVs are cut along with it, not squeezed into the smaller quad.
        var corner = v.Where(x => x.Position == new Vector2(50, 20)).Select(x => x.Uv).Distinct().Single();
        Assert.True(Vector2.Distance(new Vector2(1f / 3, 2f / 3), corner) < 1e-5f, $"{corner}");
    }

    [Fact]
    public void WithoutSpriteItDrawsAFlatRectangle()
    {
        var (image, mesh) = Make(new(40, 20));
        image.Color = new Color(10, 20, 30);
        mesh.Clear();
        // The colour reaches the mesh as an argument. If the image's own Color were multiplied in
        // as well, the vertices would come out darker than (10, 20, 30).
        image.PopulateMesh(mesh, image.Color);
        mesh.Finish();

        Assert.Equal(new RectF(-20, -10, 40, 20), Assert.Single(MeshMath.Quads(mesh.Vertices)));
        Assert.Null(Assert.Single(mesh.Batches).Texture);
        Assert.All(mesh.Vertices, x => Assert.Equal(new Color(10, 20, 30), x.Color));
    }

    [Fact]
    public void SetNativeSizeTakesTheSpritesSizeAndPreferredSizesFollow()
    {
        // The sprite covers 48 x 32 of a 64 x 64 texture, so using the texture's size by mistake
        // would show.
        var (image, _) = Make(new(10, 10), new Sprite(new FakeTexture(64, 64), "icon", new RectF(0, 0, 48, 32)));
        // Under stretched anchors the size depends on the parent too, so SetNativeSize has to
        // reach 48 x 32 whatever the anchors were.
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;

        image.SetNativeSize();

        Assert.Equal(new Vector2(48, 32), image.RectTransform.Size);
        Assert.Equal(48, image.PreferredWidth);
        Assert.Equal(32, image.PreferredHeight);
    }

    [Fact]
    public void RawImageMirrorsWithANegativeUvWidth()
    {
        var ui = new UiHarness();
        var raw = ui.Rect("camera", new(100, 50)).GameObject.AddComponent<RawImage>();
        var frame = new FakeTexture(640, 480);
        raw.Texture = frame;
        // u starts at 1 on the left and ends at 1 + (-1) = 0 on the right, which mirrors the
        // picture; v still runs from 0 to 1.
        raw.UvRect = new RectF(1, 0, -1, 1);
        var renderer = new RecordingRenderer();

        new UiRenderSystem().Draw(ui.World, renderer);

        var (texture, vertices) = Assert.Single(renderer.Draws);
        Assert.Same(frame, texture);
        // Screen-left edge samples the texture's right edge.
        Assert.All(vertices.Where(x => x.Position.X < 360), x => Assert.Equal(1f, x.Uv.X));
        // The canvas centre is at screen (360, 640), so these comparisons split the quad into its
        // left and right, and upper and lower, halves.
        Assert.All(vertices.Where(x => x.Position.X > 360), x => Assert.Equal(0f, x.Uv.X));
        Assert.All(vertices.Where(x => x.Position.Y < 640), x => Assert.Equal(0f, x.Uv.Y));

        // The negative UV width must not carry over into the size, which stays 640 and not -640.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(640, 480), raw.RectTransform.Size);
    }
}
