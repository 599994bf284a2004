/*
 * Checks the geometry of `RectTransform`: how anchors, pivot, position, size, scale and rotation
 * combine into screen corners, and how screen points map back to local ones. Tests place rects on
 * the harness canvas, which the expected values show to be 720 x 1280 with its centre at (360,
 * 640). Local and anchored coordinates have y up while screen coordinates have y down, so a
 * positive anchored y lowers the screen y. Results that pass through a matrix are compared through
 * `AssertNear` or `Round`, because they carry floating-point error.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// One row of the corner table. The four expected corners are listed in the order
    /// GetScreenCorners writes them: bottom-left, top-left, top-right, bottom-right. They name
    /// corners of the unrotated rect, so after a rotation the "top-left" may appear elsewhere on
    /// screen.
    /// </summary>
    public sealed record Case(
        string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta,
        float Scale, float Rotation, Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
    {
        /// <summary>
        /// A record's generated text lists every property; returning the name keeps the test's
        /// display short.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// SizeDelta is added to the span between the anchors, so with equal anchors it is the size
    /// itself. In "stretch with offset pivot" the width is 720 - 100 = 620 and the height 1280 -
    /// 100 = 1180. The bottom-left pivot sits 30 right of and 40 above the canvas corner, giving x
    /// from 30 to 650 and y from 60 to 1240. In the rotated case the local corner (-50, -25) turns
    /// to (25, -50), which is (385, 690) on screen.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("centred", Centre, Centre, Centre, Vector2.Zero, new(100, 50), 1, 0,
            new(310, 665), new(310, 615), new(410, 615), new(410, 665)),
        new("top-left anchor and pivot", new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), 1, 0,
            new(10, 70), new(10, 20), new(110, 20), new(110, 70)),
        new("bottom-right anchor and pivot", new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), 1, 0,
            new(665, 1275), new(665, 1225), new(715, 1225), new(715, 1275)),
        new("stretch with insets", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new(-20, -40), 1, 0,
            new(10, 1260), new(10, 20), new(710, 20), new(710, 1260)),
        new("horizontal stretch, pivot at bottom", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), Vector2.Zero, new(0, 100), 1, 0,
            new(0, 640), new(0, 540), new(720, 540), new(720, 640)),
        new("stretch with offset pivot moves by position", Vector2.Zero, Vector2.One, new(0, 0), new(30, 40), new(-100, -100), 1, 0,
            new(30, 1240), new(30, 60), new(650, 60), new(650, 1240)),
        new("scaled about the pivot", Centre, Centre, Centre, Vector2.Zero, new(100, 50), 2, 0,
            new(260, 690), new(260, 590), new(460, 590), new(460, 690)),
        new("scaled about a corner pivot", Centre, Centre, new(0, 0), Vector2.Zero, new(100, 50), 2, 0,
            new(360, 640), new(360, 540), new(560, 540), new(560, 640)),
        new("rotated 90 counter-clockwise", Centre, Centre, Centre, Vector2.Zero, new(100, 50), 1, 90,
            new(385, 690), new(335, 690), new(335, 590), new(385, 590)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenCornersFollowAnchorsPivotScaleAndRotation(Case c)
    {
        var ui = new UiHarness();
        var rt = ui.Rect("r", c.SizeDelta);
        rt.AnchorMin = c.AnchorMin;
        rt.AnchorMax = c.AnchorMax;
        rt.Pivot = c.Pivot;
        rt.AnchoredPosition = c.Position;
        rt.LocalScale = new Vector3(c.Scale, c.Scale, 1);
        rt.LocalRotation = c.Rotation;

        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);

        AssertNear(c.BottomLeft, corners[0]);
        AssertNear(c.TopLeft, corners[1]);
        AssertNear(c.TopRight, corners[2]);
        AssertNear(c.BottomRight, corners[3]);
    }

    /// <summary>
    /// Putting anchors and pivot at one pins the child's top-right corner to the parent's. That
    /// corner lies at (510, 590) on screen, and the child's 50 units shrink to 25 pixels through
    /// the parent's scale, so it spans x 485 to 510 and y 590 to 615.
    /// </summary>
    [Fact]
    public void NestedScaleComposesWithTheParentsRectangle()
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(200, 200));
        parent.AnchoredPosition = new(100, 0);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = ui.Rect("child", new(50, 50), parent);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;

        Span<Vector2> c = stackalloc Vector2[4];
        child.GetScreenCorners(c);

        // The parent's top-right corner is at (150, 50) above the canvas centre; the child is 25 px on screen.
        AssertNear(new(485, 590), c[1]);
        AssertNear(new(510, 615), c[3]);
    }

    /// <summary>
    /// The child's top-right corner coincides with the parent's, at (100, 100) from the parent's
    /// pivot. A quarter turn counter-clockwise takes it to (-100, 100), which is (260, 540) on
    /// screen. The 40 x 20 child therefore covers 20 across and 40 down.
    /// </summary>
    [Fact]
    public void NestedRotationTurnsTheChildAboutTheParentsPivot()
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(200, 200));
        parent.LocalRotation = 90;
        var child = ui.Rect("child", new(40, 20), parent);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;

        Span<Vector2> c = stackalloc Vector2[4];
        child.GetScreenCorners(c);

        AssertNear(new(280, 580), c[0]);
        AssertNear(new(260, 580), c[1]);
        AssertNear(new(260, 540), c[2]);
        AssertNear(new(280, 540), c[3]);
        // RectF equality is exact, so the noise left by the rotation is rounded away first.
        Assert.Equal(RectF.FromMinMax(new(260, 540), new(280, 580)), Round(child.ScreenBounds));
    }

    /// <summary>
    /// Combines unequal scale, two rotations, stretched anchors and an off-centre pivot, so an
    /// inverse that skipped a step or applied it in the wrong order would miss the starting point.
    /// </summary>
    [Fact]
    public void ScreenToLocalInvertsLocalToScreenThroughNestedTransforms()
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(300, 200));
        parent.AnchoredPosition = new(-40, 25);
        parent.LocalRotation = 30;
        parent.LocalScale = new Vector3(1.5f, 0.75f, 1);
        var child = ui.Rect("child", new(80, 60), parent);
        child.AnchorMin = new(0.2f, 0.1f);
        child.AnchorMax = new(0.6f, 0.3f);
        child.Pivot = new(0.25f, 0.8f);
        child.AnchoredPosition = new(7, -3);
        child.LocalRotation = -75;

        foreach (var p in new Vector2[] { new(0, 0), new(-30, 12.5f), new(61, -44) })
        {
            var screen = Vector2.Transform(p, child.LocalToScreen);
            var back = child.ScreenToLocal(screen);
            Assert.NotNull(back);
            AssertNear(p, back.Value);
        }
        var inside = Vector2.Transform(child.Rect.Center, child.LocalToScreen);
        // Rect.Max is the corner itself; five units beyond it on both axes is just outside. The
        // step is taken in local space, so the rotation does not matter.
        var outside = Vector2.Transform(child.Rect.Max + new Vector2(5, 5), child.LocalToScreen);
        Assert.True(child.ContainsScreenPoint(inside));
        Assert.False(child.ContainsScreenPoint(outside));
    }

    /// <summary>
    /// With a zero x scale the transform flattens to a line and has no inverse. The point tested is
    /// the rect's own pivot on screen, so even there the answer must be null, and the containment
    /// test must return false, not throw.
    /// </summary>
    [Fact]
    public void ZeroScaleHasNoLocalPointAndContainsNothing()
    {
        var ui = new UiHarness();
        var rt = ui.Rect("r", new(100, 100));
        rt.LocalScale = new Vector3(0, 1, 1);
        Assert.Null(rt.ScreenToLocal(new Vector2(360, 640)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(360, 640)));
    }

    /// <summary>
    /// The delta is the wanted size less the anchor span. The parent is 360 wide: a full span gives
    /// 300 - 360 = -60, half of it gives 300 - 180 = 120, and equal anchors give 300. The first
    /// argument, 0, selects the horizontal axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -60f)]
    [InlineData(0.25f, 0.75f, 120f)]
    [InlineData(0.5f, 0.5f, 300f)]
    public void SetSizeWithCurrentAnchorsGivesThatSizeWhateverTheSpan(float min, float max, float expectedDelta)
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(360, 200));
        var rt = ui.Rect("r", new(10, 10), parent);
        rt.AnchorMin = new(min, 0.5f);
        rt.AnchorMax = new(max, 0.5f);
        rt.SetSizeWithCurrentAnchors(0, 300);
        Assert.Equal(300, rt.Width, 3);
        Assert.Equal(expectedDelta, rt.SizeDelta.X, 3);
    }

    /// <summary>
    /// Local position is measured from the parent's pivot, anchored position from the anchor. The
    /// parent's bottom-left corner is at (-100, -50), so (-90, -40) lies (10, 10) away from it.
    /// </summary>
    [Fact]
    public void LocalPositionSetterMovesTheAnchoredPosition()
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(200, 100));
        var rt = ui.Rect("r", new(10, 10), parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.LocalPosition = new Vector2(-90, -40);
        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
    }

    private static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    /// <summary>
    /// Compares by distance, since trigonometry and matrix products rarely hit the expected value
    /// exactly; a thousandth of a unit is allowed.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
