/*
 * Checks which objects a pointer position hits, and in what order, by building small scenes in a
 * fresh `UiWorld` and comparing hit names, topmost first. `Layered` builds one stack shared by the
 * cases of the ordering test; the other tests place their own few rectangles. Rectangles made with
 * `box: false` carry no `Box`, so they shape the hierarchy without appearing in the results. Most
 * tests query by explicit position, while the last one goes through the pointer held by the input.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class RaycastTests
{
    /// <summary>
    /// Canvas (order 0): back [0,0 300x300], front [100,100 300x300] with its child inner [150,150 50x50],
    /// and a nested canvas with its own layer (order 10) holding popup [0,250 60x60].
    /// Overlay canvas (order 5): overlay [250,250 100x100]. Under canvas (order -1): under [0,0 720x1280].
    /// </summary>
    private static UiWorld Layered()
    {
        var ui = new UiWorld();
        ui.Rect("back", 0, 0, 300, 300);
        // Child positions are relative to the parent's top-left corner, so `inner` at (50, 50)
        // lands at 100 + 50 = 150 on both axes.
        var front = ui.Rect("front", 100, 100, 300, 300);
        ui.Rect("inner", 50, 50, 50, 50, front);
        var nested = ui.Rect("nested", 0, 0, 720, 1280, box: false);
        var nestedCanvas = nested.AddComponent<Canvas>();
        // The nested canvas sorts as a layer of its own, so order 10 lifts `popup` above
        // everything, although its parent canvas has order 0.
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 10;
        ui.Rect("popup", 0, 250, 60, 60, nested);
        var overlay = ui.AddCanvas("Overlay", 5);
        ui.Rect("overlay", 250, 250, 100, 100, overlay.GameObject);
        var under = ui.AddCanvas("Under", -1);
        ui.Rect("under", 0, 0, 720, 1280, under.GameObject);
        return ui;
    }

    /// <summary>
    /// At (280, 280) `overlay` (250 to 350), `front` (100 to 400), `back` (0 to 300) and `under`
    /// all contain the point. Canvas order puts `overlay` first and `under` last; within one canvas
    /// the later sibling precedes the earlier one, and a child precedes its parent.
    /// </summary>
    [Theory]
    [InlineData(50, 50, "back,under")]
    [InlineData(120, 120, "front,back,under")]
    [InlineData(160, 160, "inner,front,back,under")]
    [InlineData(280, 280, "overlay,front,back,under")]
    [InlineData(20, 280, "popup,back,under")]
    [InlineData(600, 1000, "under")]
    public void HitsComeTopMostFirstAcrossSiblingsChildrenAndCanvases(float x, float y, string expected)
    {
        var ui = Layered();
        Assert.Equal(expected, string.Join(",", ui.Hits(x, y)));
    }

    [Fact]
    public void RootCanvasesOfEqualOrderStackInEnablingOrder()
    {
        var ui = new UiWorld();
        ui.Rect("first", 0, 0, 100, 100);
        var later = ui.AddCanvas("Later", 0);
        ui.Rect("second", 0, 0, 100, 100, later.GameObject);
        Assert.Equal(["second", "first"], ui.Hits(50, 50));

        // Lowering the order after a raycast has already run must show in the very next one, with
        // no frame in between.
        later.SortingOrder = -1;
        Assert.Equal(["first", "second"], ui.Hits(50, 50));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("graphic disabled")]
    [InlineData("not a raycast target")]
    [InlineData("group does not block")]
    [InlineData("parent group does not block")]
    [InlineData("canvas disabled")]
    public void HiddenOrTransparentObjectsLetThePointerThrough(string how)
    {
        var ui = new UiWorld();
        ui.Rect("back", 0, 0, 200, 200);
        // `panel` has no box, so it cannot turn up as a hit itself; it exists to carry the group
        // in the parent case.
        var panel = ui.Rect("panel", 0, 0, 200, 200, box: false);
        var overlay = ui.AddCanvas("Overlay", 1);
        var top = ui.Rect("top", 0, 0, 200, 200, panel);
        switch (how)
        {
            case "inactive": top.SetActive(false); break;
            case "graphic disabled": top.GetComponent<Box>()!.Enabled = false; break;
            case "not a raycast target": top.GetComponent<Box>()!.RaycastTarget = false; break;
            case "group does not block": top.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "parent group does not block": panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "canvas disabled":
                // Under the order 1 canvas `top` would be in front of `back`, so its absence from
                // the result comes from the disabled canvas.
                top.SetParent(overlay.GameObject);
                overlay.Enabled = false;
                break;
        }
        Assert.Equal(["back"], ui.Hits(100, 100));
    }

    /// <summary>
    /// Overriding the sorting moves `popup` to another layer but does not detach it from the groups
    /// above: a group on `panel`, outside the nested canvas, still applies to it.
    /// </summary>
    [Fact]
    public void AGroupAboveANestedLayerStillLetsThePointerThrough()
    {
        var ui = new UiWorld();
        ui.Rect("back", 0, 0, 200, 200);
        var panel = ui.Rect("panel", 0, 0, 720, 1280, box: false);
        var nested = ui.Rect("nested", 0, 0, 720, 1280, panel, box: false);
        nested.AddComponent<Canvas>().OverrideSorting = true;
        ui.Rect("popup", 0, 0, 200, 200, nested);
        Assert.Equal(["popup", "back"], ui.Hits(100, 100));

        panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal(["back"], ui.Hits(100, 100));
    }

    [Theory]
    [InlineData(50, 50, "item,back")]    // inside the mask and the item
    [InlineData(150, 50, "back")]        // on the item but outside the mask
    [InlineData(50, 150, "back")]
    public void RectMasksClipHits(float x, float y, string expected)
    {
        var ui = new UiWorld();
        ui.Rect("back", 0, 0, 300, 300);
        // The viewport has no box, so only its clipping shows. At (150, 50) the point is inside
        // the 300 px wide `item` but past the mask's 100 px edge, which leaves `back`.
        var viewport = ui.Rect("viewport", 0, 0, 100, 100, box: false);
        viewport.AddComponent<RectMask>();
        ui.Rect("item", 0, 0, 300, 300, viewport);
        Assert.Equal(expected, string.Join(",", ui.Hits(x, y)));
    }

    [Fact]
    public void RotatedAndScaledRectanglesAreHitWhereTheyAreDrawn()
    {
        var ui = new UiWorld();
        var go = ui.Rect("turned", 300, 300, 200, 20);
        var rt = go.GetComponent<RectTransform>()!;
        // Moving the pivot to the centre makes the rectangle turn and scale about its middle. The
        // anchor stays at the parent's top-left with y pointing up, hence the negative y in the
        // next step.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(400, -400); // centre at canvas pixel (400, 400)
        rt.LocalRotation = 90;
        // Turned by 90 degrees, the 200 x 20 bar covers x 390 to 410 and y 300 to 500. (400, 320)
        // is now inside, while (480, 400), inside before the turn, is not.
        Assert.Equal(["turned"], ui.Hits(400, 320));
        Assert.Empty(ui.Hits(480, 400));

        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half scale shrinks the covered y range to 350 to 450, so 320 falls outside and 360 stays
        // inside.
        Assert.Empty(ui.Hits(400, 320));
        Assert.Equal(["turned"], ui.Hits(400, 360));
    }

    [Fact]
    public void IsPointerOverUiFollowsThePointer()
    {
        var ui = new UiWorld();
        ui.Rect("button", 0, 0, 100, 100);
        // No frame runs between moving the pointer and asking, so the answer has to reflect the
        // current position, not hover state left by the last frame.
        ui.Input.SetPointer(new Vector2(50, 50), false);
        Assert.True(ui.Events.IsPointerOverUI());
        ui.Input.SetPointer(new Vector2(500, 500), false);
        Assert.False(ui.Events.IsPointerOverUI());
    }
}
