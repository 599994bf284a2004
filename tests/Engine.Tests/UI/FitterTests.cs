/*
 * Checks how fitters and layout elements size rectangles from text content, aspect ratios and
 * explicit overrides. Most tests build a small tree with UiHarness, run LayoutSystem.Rebuild once
 * and compare the resulting rectangles; the last queries LayoutUtility directly. The expected text
 * sizes follow from the fake font, which at size 20 gives 10 units per character and 25 per line.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class FitterTests
{
    /// <summary>
    /// Eleven characters on one line make 110 by 25. When the width stays at 60 the text wraps into
    /// two lines, so the preferred height is 50. An unconstrained axis keeps its original size, and
    /// the text's minimum is 0.
    /// </summary>
    [Theory]
    [InlineData(FitMode.PreferredSize, FitMode.Unconstrained, 110f, 40f)]
    [InlineData(FitMode.Unconstrained, FitMode.PreferredSize, 60f, 50f)]
    [InlineData(FitMode.PreferredSize, FitMode.PreferredSize, 110f, 25f)]
    [InlineData(FitMode.MinSize, FitMode.MinSize, 0f, 0f)]
    public void ContentSizeFitterSizesATextToItsContent(FitMode horizontal, FitMode vertical, float width, float height)
    {
        var ui = new UiHarness(new FakeFont());
        var rt = ui.Rect("label", new(60, 40));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "hello world";
        var fitter = rt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new Vector2(width, height), rt.Size);
    }

    [Fact]
    public void FitterKeepsThePivotInPlaceAndWorksWithStretchedAnchors()
    {
        var ui = new UiHarness(new FakeFont());
        var parent = ui.Rect("parent", new(400, 400));
        var rt = ui.Rect("label", new(0, 0), parent);
        rt.AnchorMin = new(0, 0);
        rt.AnchorMax = new(1, 0);
        rt.Pivot = new(0.5f, 0);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "a\nb\nc";
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        LayoutSystem.Rebuild(ui.World);

        // The width comes from the stretched anchors, the height from three lines of 25.
        Assert.Equal(new Vector2(400, 75), rt.Size);
        // The pivot sits on the label's bottom edge, anchored to the parent's bottom, 200 below
        // its centre. Growing from 0 to 75 must extend the label upwards and leave that point
        // alone.
        Assert.Equal(new Vector2(0, -200), rt.LocalPosition);
    }

    [Fact]
    public void WrappedTextsInAGroupMeasureTheirHeightAtTheWidthTheGroupGives()
    {
        var ui = new UiHarness(new FakeFont());
        var column = ui.Rect("column", new(60, 10));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Padding = new RectOffset(0, 0, 5, 5);
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = ui.Rect("label", new(500, 10), column);
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "hello world";

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(60, label.Width, 3);
        // The label's height depends on its width, so the group's 60 must be applied before
        // measuring. Measured at the original 500, the text would fit on one line and give 25.
        Assert.Equal(50, label.Height, 3);
        // Two lines of 25 plus 5 of padding at the top and bottom.
        Assert.Equal(60, column.Height, 3);
    }

    /// <summary>
    /// Ratio is width over height. In the 400 by 200 parent, a ratio of 4 fits inside at 400 by
    /// 100, while enveloping needs the full height and so 800 by 200. The modes controlled by one
    /// side ignore the parent: width 100 at ratio 2 gives height 50.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 100f, 80f, 100f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 100f, 80f, 160f, 80f)]
    [InlineData(AspectMode.FitInParent, 1f, 10f, 10f, 200f, 200f)]
    [InlineData(AspectMode.FitInParent, 4f, 10f, 10f, 400f, 100f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 10f, 10f, 400f, 400f)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 10f, 10f, 800f, 200f)]
    [InlineData(AspectMode.None, 4f, 10f, 20f, 10f, 20f)]
    public void AspectRatioFitterKeepsTheRatio(AspectMode mode, float ratio, float width, float height, float expectedWidth, float expectedHeight)
    {
        var ui = new UiHarness();
        var parent = ui.Rect("parent", new(400, 200));
        var rt = ui.Rect("picture", new(width, height), parent);
        var fitter = rt.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;

        LayoutSystem.Rebuild(ui.World);

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rt.Size);
        // These two modes also place the rectangle, so its centre must coincide with the parent's.
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent) Assert.Equal(Vector2.Zero, rt.LocalPosition);
    }

    [Fact]
    public void LayoutElementOverridesWinByPriorityAndPreferredNeverGoesBelowMinimum()
    {
        var ui = new UiHarness(new FakeFont());
        var rt = ui.Rect("label", new(100, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "hello";
        var element = rt.GameObject.AddComponent<LayoutElement>();

        // Axis 0 is width and 1 is height; five characters give 50.
        Assert.Equal(50, LayoutUtility.GetPreferredSize(rt, 0), 3);
        element.PreferredWidth = 80;
        Assert.Equal(80, LayoutUtility.GetPreferredSize(rt, 0), 3);
        element.MinWidth = 120;
        // The minimum of 120 lifts the preferred width above the 80 still set on the element.
        Assert.Equal(120, LayoutUtility.GetPreferredSize(rt, 0), 3);
        element.Enabled = false;
        // A disabled element drops out of the query, so the text's own 50 returns although both
        // overrides are still stored.
        Assert.Equal(50, LayoutUtility.GetPreferredSize(rt, 0), 3);
        Assert.Equal(25, LayoutUtility.GetPreferredSize(rt, 1), 3);
    }
}
