/*
 * Checks where layout groups and the content size fitter put their children, and that layout runs
 * before drawing and without allocating once warm. Tests build a small tree through a `UiHarness`,
 * set group options, add children through `Child` or `ui.Rect`, then run `LayoutSystem.Rebuild`
 * or, in one case, `UiRenderSystem.Draw`. Nothing is placed until that pass runs, so settings come
 * first and assertions last. Most expected rectangles go through `Placed`, which turns the
 * engine's y-up, pivot-relative values into top-left, y-down ones. No state is shared between
 * tests.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A child's rectangle relative to its parent's top-left corner, y down: (left, top, width, height).</summary>
    internal static RectF Placed(RectTransform child)
    {
        // LocalPosition is the child's pivot measured from the parent's pivot, and Rect is
        // measured from its owner's pivot. Adding r.X to p.X gives the child's left edge in parent
        // space, and subtracting parent.X makes it relative to the parent's left edge. For the
        // top, the child's upper edge p.Y + r.YMax is taken away from the parent's upper edge,
        // which flips the axis. A child touching the top therefore gives 0. Scale and rotation are
        // not considered.
        var parent = child.ParentRect!.Rect;
        var r = child.Rect;
        var p = child.LocalPosition;
        return new RectF(p.X + r.X - parent.X, parent.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }

    /// <summary>
    /// Adds a child carrying a LayoutElement. A size the caller leaves out is passed on as -1, so
    /// tests name just the sizes they care about. The rect starts at 10 x 10 unless told otherwise,
    /// which differs from the expected results, so a group that did nothing would show up.
    /// </summary>
    private static RectTransform Child(UiHarness ui, RectTransform parent, string name, float prefW = -1, float prefH = -1,
        float flexW = -1, float flexH = -1, float minW = -1, float minH = -1, Vector2? size = null)
    {
        var rt = ui.Rect(name, size ?? new Vector2(10, 10), parent);
        var e = rt.GameObject.AddComponent<LayoutElement>();
        (e.PreferredWidth, e.PreferredHeight, e.FlexibleWidth, e.FlexibleHeight, e.MinWidth, e.MinHeight) = (prefW, prefH, flexW, flexH, minW, minH);
        return rt;
    }

    /// <summary>
    /// The width is 200 less 10 of padding on either side, so 180. The first child starts at the
    /// top padding, 20, and the second at 20 + 50 + 5 = 75. The preferred height adds everything
    /// up: 20 + 50 + 5 + 70 + 20 = 165. Force-expand is turned off for height, since otherwise the
    /// spare 135 would be handed to the children.
    /// </summary>
    [Fact]
    public void VerticalGroupStacksChildrenInsidePadding()
    {
        var ui = new UiHarness();
        var panel = ui.Rect("panel", new(200, 300));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var a = Child(ui, panel, "a", prefH: 50);
        var b = Child(ui, panel, "b", prefH: 70);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new RectF(10, 20, 180, 50), Placed(a));
        Assert.Equal(new RectF(10, 75, 180, 70), Placed(b));
        Assert.Equal(165, group.PreferredHeight);
    }

    /// <summary>
    /// Leaves ChildForceExpandHeight at its default, which expands. Inside the padding there are
    /// 260; spacing and preferred heights use 5 + 50 + 70 = 125, leaving 135, or 67.5 for each
    /// child. That gives 117.5 and 137.5, with the second child at 20 + 117.5 + 5 = 142.5. The
    /// surplus is shared equally, not in proportion to the preferred heights.
    /// </summary>
    [Fact]
    public void ForceExpandSharesTheSurplusEvenly()
    {
        var ui = new UiHarness();
        var panel = ui.Rect("panel", new(200, 300));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        var a = Child(ui, panel, "a", prefH: 50);
        var b = Child(ui, panel, "b", prefH: 70);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new RectF(10, 20, 180, 117.5f), Placed(a));
        Assert.Equal(new RectF(10, 142.5f, 180, 137.5f), Placed(b));
    }

    /// <summary>
    /// Neither child states a preferred width, so the full 400 is divided by the weights 1 and 3,
    /// giving 100 and 300. Force-expand is off so that the weights alone decide the split.
    /// </summary>
    [Fact]
    public void FlexibleSizesSplitTheSpaceInProportion()
    {
        var ui = new UiHarness();
        var row = ui.Rect("row", new(400, 50));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(ui, row, "a", flexW: 1);
        var b = Child(ui, row, "b", flexW: 3);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new RectF(0, 0, 100, 50), Placed(a));
        Assert.Equal(new RectF(100, 0, 300, 50), Placed(b));
    }

    /// <summary>
    /// The minimums total 100 and the preferred widths 300, so a width of 200 lies halfway between
    /// them. Each child gets its minimum plus half of its own range: 50 + 25 = 75 and 50 + 75 =
    /// 125.
    /// </summary>
    [Fact]
    public void TooLittleRoomInterpolatesBetweenMinimumAndPreferred()
    {
        var ui = new UiHarness();
        var row = ui.Rect("row", new(200, 50));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var a = Child(ui, row, "a", minW: 50, prefW: 100);
        var b = Child(ui, row, "b", minW: 50, prefW: 200);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(75, a.Width, 3);
        Assert.Equal(125, b.Width, 3);
        Assert.Equal(75, Placed(b).X, 3);
    }

    /// <summary>
    /// With control and expansion off, children keep their own sizes and the group just positions
    /// them. Along the row they move as one block 50 + 10 + 30 = 90 wide, leaving 110 free: an
    /// offset of 55 when centred, 110 at the right. Across the row each child is aligned by its own
    /// height, so in the middle they sit at 30 and 40, and at the bottom at 60 and 80.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f, 60f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 55f, 30f, 115f, 40f)]
    [InlineData(TextAnchor.LowerRight, 110f, 60f, 170f, 80f)]
    public void ChildAlignmentPlacesChildrenItDoesNotSize(TextAnchor alignment, float ax, float ay, float bx, float by)
    {
        var ui = new UiHarness();
        var row = ui.Rect("row", new(200, 100));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        (group.ChildControlWidth, group.ChildControlHeight, group.ChildForceExpandWidth, group.ChildForceExpandHeight) = (false, false, false, false);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        var a = ui.Rect("a", new(50, 40), row);
        var b = ui.Rect("b", new(30, 20), row);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new RectF(ax, ay, 50, 40), Placed(a));
        Assert.Equal(new RectF(bx, by, 30, 20), Placed(b));
    }

    /// <summary>
    /// Two of the four children take no part. The last one must start at 30, straight after the
    /// first, and the preferred height must be 60, so neither skipped child may leave a gap or be
    /// measured.
    /// </summary>
    [Fact]
    public void IgnoredAndInactiveChildrenAreSkippedAndLeftAlone()
    {
        var ui = new UiHarness();
        var column = ui.Rect("column", new(100, 300));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = Child(ui, column, "a", prefH: 30);
        var ignored = Child(ui, column, "ignored", prefH: 30, size: new Vector2(7, 7));
        // Set after Child has built the element and before the rebuild. The unusual 7 x 7 size
        // then shows whether the group wrote to this rect.
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var hidden = Child(ui, column, "hidden", prefH: 30);
        hidden.GameObject.SetActive(false);
        var b = Child(ui, column, "b", prefH: 30);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(30, Placed(b).Y, 3);
        Assert.Equal(new Vector2(7, 7), ignored.Size);
        Assert.Equal(Vector2.Zero, ignored.AnchoredPosition);
        Assert.Equal(60, group.PreferredHeight, 3);
        Assert.Equal(0, Placed(a).Y, 3);
    }

    /// <summary>
    /// The last child, 50 wide, comes first at 0 and the first child follows at 50. The row is 300
    /// wide, so the 150 left over stays at the right: reversing changes the order, not the side the
    /// block sits on.
    /// </summary>
    [Fact]
    public void ReverseArrangementLaysOutLastFirst()
    {
        var ui = new UiHarness();
        var row = ui.Rect("row", new(300, 50));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ReverseArrangement = true;
        var a = Child(ui, row, "a", prefW: 100);
        var b = Child(ui, row, "b", prefW: 50);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(0, Placed(b).X, 3);
        Assert.Equal(50, Placed(a).X, 3);
    }

    /// <summary>
    /// The cells array holds a column and row pair for each child in creation order. Both axis
    /// settings yield a block of 2 columns by 3 rows, so one set of preferred sizes serves every
    /// case. The start corner changes which cell is filled first; the block itself stays at the
    /// top-left padding. From LowerLeft, for example, child 0 goes to column 0, row 2, at (7, 3 +
    /// 90).
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0, 0, 1, 0, 0, 1, 1, 1, 0, 2 })]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, new[] { 0, 0, 0, 1, 0, 2, 1, 0, 1, 1 })]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, new[] { 1, 0, 0, 0, 1, 1, 0, 1, 1, 2 })]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, new[] { 0, 2, 1, 2, 0, 1, 1, 1, 0, 0 })]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, new[] { 1, 2, 0, 2, 1, 1, 0, 1, 1, 0 })]
    public void GridPlacesChildrenFromTheStartCornerAlongTheStartAxis(GridCorner corner, GridAxis axis, int[] cells)
    {
        var ui = new UiHarness();
        var panel = ui.Rect("grid", new(300, 300));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new(50, 40);
        grid.Spacing = new(10, 5);
        grid.Padding = new RectOffset(7, 0, 3, 0);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The constraint fixes the count along the start axis: 2 columns when filling by rows, 3
        // rows when filling by columns. Five children then need 3 rows or 2 columns.
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = axis == GridAxis.Horizontal ? 2 : 3;
        var children = Enumerable.Range(0, 5).Select(i => ui.Rect($"c{i}", new(1, 1), panel)).ToList();

        LayoutSystem.Rebuild(ui.World);

        // The step between cells is cell size plus spacing, 50 + 10 = 60 across and 40 + 5 = 45
        // down, offset by the left padding 7 and the top padding 3.
        for (var i = 0; i < 5; i++)
            Assert.Equal(new RectF(7 + 60 * cells[2 * i], 3 + 45 * cells[2 * i + 1], 50, 40), Placed(children[i]));
        // Two cells and one gap make 110 wide; three cells and two gaps make 130 high. Padding is
        // added on top.
        Assert.Equal(7 + 110, grid.PreferredWidth, 3);
        Assert.Equal(3 + 130, grid.PreferredHeight, 3);
    }

    [Fact]
    public void FlexibleGridFitsAsManyColumnsAsTheWidthAllowsAndCentresTheBlock()
    {
        var ui = new UiHarness();
        var panel = ui.Rect("grid", new(160, 200));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new(50, 50);
        grid.Spacing = new(10, 10);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var children = Enumerable.Range(0, 3).Select(i => ui.Rect($"c{i}", new(1, 1), panel)).ToList();
        var last = ui.Rect("c3", new(1, 1), panel);

        LayoutSystem.Rebuild(ui.World);

        // Two columns of 50 with 10 between (a third needs 170): 110 wide, centred in 160.
        Assert.Equal(new RectF(25, 0, 50, 50), Placed(children[0]));
        Assert.Equal(new RectF(85, 0, 50, 50), Placed(children[1]));
        Assert.Equal(new RectF(25, 60, 50, 50), Placed(children[2]));
        Assert.Equal(new RectF(85, 60, 50, 50), Placed(last));
        Assert.Equal(110, grid.PreferredHeight, 3);
    }

    /// <summary>
    /// The outer rect starts at 10 x 10 and must end at its content's size. The row prefers 40 + 10
    /// + 60 = 110 by the taller child's 30, and the outer group then prefers 110 by 30 + 4 + 16 =
    /// 50. Were the outer group measured before the row, it would miss those values. The footer
    /// prefers 50 but is widened to the column's 110.
    /// </summary>
    [Fact]
    public void NestedGroupsMeasureChildrenBeforeParents()
    {
        var ui = new UiHarness();
        var outer = ui.Rect("outer", new(10, 10));
        var outerGroup = outer.GameObject.AddComponent<VerticalLayoutGroup>();
        outerGroup.ChildForceExpandHeight = false;
        outerGroup.Spacing = 4;
        var fitter = outer.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var row = ui.Rect("row", new(10, 10), outer);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        Child(ui, row, "x", prefW: 40, prefH: 20);
        Child(ui, row, "y", prefW: 60, prefH: 30);
        var footer = Child(ui, outer, "footer", prefW: 50, prefH: 16);

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new Vector2(110, 50), outer.Size);
        Assert.Equal(new RectF(0, 0, 110, 30), Placed(row));
        Assert.Equal(new RectF(0, 34, 110, 16), Placed(footer));
    }

    /// <summary>
    /// Text that wraps, a size fitter and a grid of images are rebuilt together so that several
    /// layout paths are covered.
    /// </summary>
    [Fact]
    public void RebuildingEveryFrameAllocatesNothing()
    {
        var ui = new UiHarness(new FakeFont());
        var panel = ui.Rect("panel", new(300, 10));
        panel.GameObject.AddComponent<VerticalLayoutGroup>();
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            var t = ui.Rect($"t{i}", new(10, 10), panel).GameObject.AddComponent<Text>();
            t.Content = "some words that wrap " + i;
        }
        var grid = ui.Rect("grid", new(300, 300)).GameObject.AddComponent<GridLayoutGroup>();
        for (var i = 0; i < 6; i++) ui.Rect($"g{i}", new(1, 1), grid.RectTransform).GameObject.AddComponent<Image>();
        // Warm-up rounds: allocations made on first use must happen before the counter is read, or
        // the test would fail for a cost that does not recur.
        for (var i = 0; i < 3; i++) LayoutSystem.Rebuild(ui.World);

        // The counter covers the current thread, so work done by tests on other threads does not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) LayoutSystem.Rebuild(ui.World);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over 100 rebuilds");
    }

    /// <summary>
    /// Calls Draw without a Rebuild. The child starts at 10 x 10, so finding it at the full 100 x
    /// 100 shows that drawing triggered the layout.
    /// </summary>
    [Fact]
    public void DrawingRunsTheLayoutFirst()
    {
        var ui = new UiHarness();
        var column = ui.Rect("column", new(100, 100));
        column.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(ui, column, "a");

        new UiRenderSystem().Draw(ui.World, new RecordingRenderer());

        Assert.Equal(new RectF(0, 0, 100, 100), Placed(a));
    }
}
