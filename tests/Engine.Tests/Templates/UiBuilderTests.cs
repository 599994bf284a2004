/*
 * Exercises the fluent UI builder and reads the results back from the RectTransform and the game
 * object. Layout, tag, component and child calls chain in one expression. Child has two forms:
 * without a callback the chain moves on to the child, with one it configures the child and stays
 * on the parent.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Templating;

public class UiBuilderTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void StretchFillsTheParentInsideTheMarginsWhateverThePivot(float px, float py)
    {
        var world = new World();
        var parent = UiBuilder.CreateRoot(world, "Parent").Size(200, 100);

        var child = parent.Child("Child").Pivot(px, py).Stretch(left: 10, bottom: 20, right: 30, top: 40);

        // Size is 200 - 10 - 30 = 160 by 100 - 20 - 40 = 40. Rect.Min is measured from the pivot,
        // so adding LocalPosition cancels the pivot out: for pivot (0, 1), (-90, 10) + (0, -40) =
        // (-90, -30).
        var r = child.Rect;
        Assert.Equal(new Vector2(160, 40), r.Size);
        var min = r.LocalPosition + r.Rect.Min; // parent space, origin at the parent's centre
        Assert.Equal(new Vector2(-90, -30), min);
    }

    [Fact]
    public void BuildsATreeFluentlyAndConfiguresComponentsBeforeTheyWake()
    {
        var world = new World();

        var panel = UiBuilder.CreateRoot(world, "Panel")
            .Anchors(0, 0, 1, 1).Pivot(0, 1).Position(5, -5).Size(-10, -10).Scale(2, 3).Rotation(90).Tag("Sheet")
            .With(out FixtureWidget widget, w => w.Label = "built")
            .Child("Title", t => t.Anchor(0.5f, 1).With<CanvasGroup>(g => g.Alpha = 0.25f).Active(false));

        var rect = panel.Rect;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal((new Vector2(5, -5), new Vector2(-10, -10), new Vector3(2, 3, 1), 90f),
            (rect.AnchoredPosition, rect.SizeDelta, rect.LocalScale, rect.LocalRotation));
        Assert.Equal("Sheet", panel.GameObject.Tag);
        // The label is already in the text recorded during Awake, so the With callback ran before
        // the component woke.
        Assert.Equal("built|||0", widget.SeenInAwake);
        var title = panel.GameObject.Find("Title")!;
        Assert.Equal((new Vector2(0.5f, 1), 0.25f, false),
            (title.GetComponent<RectTransform>()!.AnchorMin, title.GetComponent<CanvasGroup>()!.Alpha, title.ActiveSelf));
    }

    [Fact]
    public void WrappingAnObjectKeepsItsRectTransform()
    {
        var go = new World().CreateObject("Go");
        var existing = go.AddComponent<RectTransform>();

        Assert.Same(existing, UiBuilder.For(go).Rect);
        Assert.Single(go.Components);
    }
}
