/*
 * Exercises a vertical scroll view through pointer drags, wheel steps, a linked scrollbar and
 * direct writes to its velocity. `List` builds the scene, and each test then steps frames of 1/60
 * second and reads the content's anchored position. That y grows as the list scrolls down, whereas
 * pointer y grows downwards, so dragging up by 100 px raises the content's y by 100. The tests
 * pass the movement type and inertia they need, because both decide what happens after release.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

/// <summary>Every scroll view here runs with the game paused (time scale 0): menus over a paused round must still move.</summary>
public class ScrollRectTests
{
    /// <summary>A vertical list: viewport 200 x 400 at (100, 100), content 200 x 1000 pinned to its top,
    /// so the content's anchored y runs from 0 (top) to 600 (bottom).</summary>
    private static (UiWorld Ui, ScrollRect Scroll, RectTransform Content) List(ScrollMovementType type = ScrollMovementType.Elastic, bool inertia = true)
    {
        var ui = new UiWorld();
        // With scaled time frozen, a view that advanced by scaled time would not spring back or
        // coast at all.
        ui.World.Time.TimeScale = 0;
        var view = ui.Rect("view", 100, 100, 200, 400);
        view.AddComponent<RectMask>();
        var content = ui.Rect("content", 0, 0, 200, 1000, view).GetComponent<RectTransform>()!;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        // One frame runs with the content and options in place before a test touches the view.
        ui.Frame();
        return (ui, scroll, content);
    }

    /// <summary>
    /// Comparing whole vectors built here also checks that x has stayed at zero.
    /// </summary>
    private static Vector2 Y(float y) => new(0, y);

    [Fact]
    public void DraggingMovesTheContentWithThePointerAlongTheEnabledAxis()
    {
        var (ui, scroll, content) = List();
        ui.Down(200, 400);
        ui.Move(205, 395);
        ui.Move(230, 380);
        // The pointer has gone from (200, 400) to (240, 300). The 40 px sideways are dropped
        // because `Horizontal` is off, and the 100 px upwards count in full.
        ui.Move(240, 300);
        Assert.True(scroll.IsDragging);
        Assert.Equal(Y(100), content.AnchoredPosition);           // all 100 px, also those before the drag threshold
        ui.Move(240, 350);
        Assert.Equal(Y(50), content.AnchoredPosition);
        ui.Up(240, 350);
        Assert.False(scroll.IsDragging);
    }

    /// <summary>
    /// The pointer pulls down by 150 px from the top, which would take y from 0 to -150. `Clamped`
    /// holds it at 0; `Unrestricted` lets it go there and, even two seconds after release, does not
    /// bring it back.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovementType.Clamped, 0)]
    [InlineData(ScrollMovementType.Unrestricted, -150)]
    public void PullingPastTheTopIsStoppedOrLetGoByTheMovementType(ScrollMovementType type, float expected)
    {
        var (ui, _, content) = List(type, inertia: false);
        ui.Down(200, 200);
        ui.Move(200, 300);
        ui.Move(200, 350);
        Assert.Equal(Y(expected), content.AnchoredPosition);
        ui.Up(200, 350);
        ui.Frame(120);
        Assert.Equal(Y(expected), content.AnchoredPosition);
    }

    [Fact]
    public void AnElasticListGivesWayWithResistanceAndSpringsBackToRest()
    {
        var (ui, scroll, content) = List(ScrollMovementType.Elastic, inertia: false);
        ui.Down(200, 200);
        ui.Move(200, 300);
        ui.Move(200, 350);
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -100, -1);                          // pulled 150 px, moved much less
        ui.Up(200, 350);

        var previous = pulled;
        for (var i = 0; i < 30; i++)
        {
            ui.Frame();
            // The lower bound is the previous frame's position, so the test fails if the content
            // moves away from the edge even once, and the upper bound fails it on any overshoot.
            Assert.InRange(content.AnchoredPosition.Y, previous, 0); // back towards the edge, never past it
            previous = content.AnchoredPosition.Y;
        }
        ui.Frame(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Exact equality over ten more frames shows that the spring has ended and is not still
        // creeping by tiny steps.
        var rest = content.AnchoredPosition;
        ui.Frame(10);
        Assert.Equal(rest, content.AnchoredPosition);
    }

    /// <summary>
    /// Both time scales must give the same numbers, which ties the deceleration to unscaled time.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AFlungListLosesItsSpeedByTheDecelerationRatePerRealSecond(float timeScale)
    {
        var (ui, scroll, content) = List(ScrollMovementType.Clamped);
        ui.World.Time.TimeScale = timeScale;
        content.AnchoredPosition = Y(100);
        scroll.Velocity = Y(500);
        // Sixty frames make one second, so the speed should have been multiplied by the rate
        // exactly once. Starting from 100, the content should be near 100 + 216 = 316; the range
        // leaves room for frame-by-frame stepping.
        ui.Frame(60);
        Assert.Equal(500 * scroll.DecelerationRate, scroll.Velocity.Y, 1);
        Assert.InRange(content.AnchoredPosition.Y, 300, 330);      // about 500 * (1 - 0.135) / ln(1 / 0.135) = 216 further

        // Total travel tends towards about 250 px, so the list stops near 350, well short of its
        // end at 600. Exponential decay alone does not reach zero, so an exact zero needs a
        // cut-off for very low speeds.
        ui.Frame(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = content.AnchoredPosition;
        ui.Frame(10);
        Assert.Equal(rest, content.AnchoredPosition);
    }

    [Fact]
    public void AReleasedDragKeepsGoingAndComesToRestInsideTheBounds()
    {
        var (ui, scroll, content) = List();
        // The pointer travels 140 px upwards over four moves and is still moving just before
        // release, which leaves a positive velocity to coast on.
        ui.Drag(new Vector2(200, 480), new Vector2(200, 460), new Vector2(200, 420), new Vector2(200, 380), new Vector2(200, 340));
        var released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        ui.Frame();
        Assert.True(content.AnchoredPosition.Y > released);

        ui.Frame(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0, 600);
    }

    [Fact]
    public void PressingAMovingListStopsIt()
    {
        var (ui, scroll, content) = List();
        content.AnchoredPosition = Y(100);
        scroll.Velocity = Y(800);
        // A frame runs first so the list is really moving when pressed. The pointer then stays
        // down for ten frames, and neither position nor velocity may change.
        ui.Frame();
        ui.Down(200, 300);
        var held = content.AnchoredPosition;
        ui.Frame(10);
        Assert.Equal(held, content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void TheWheelScrollsBySensitivityAndAClampedListStopsAtItsEnds()
    {
        var (ui, scroll, content) = List(ScrollMovementType.Clamped);
        scroll.ScrollSensitivity = 40;
        // -2 steps at 40 px each give +80. The later 5 steps back ask for 200 px but stop at 0,
        // and -100 steps ask for 4000 px but stop at 600.
        ui.Wheel(200, 300, -2);                                    // towards the user: further down the list
        Assert.Equal(Y(80), content.AnchoredPosition);
        ui.Wheel(200, 300, 5);
        Assert.Equal(Y(0), content.AnchoredPosition);
        ui.Wheel(200, 300, -100);
        Assert.Equal(Y(600), content.AnchoredPosition);
    }

    [Fact]
    public void TheScrollbarFollowsTheContentAndMovesIt()
    {
        var (ui, scroll, content) = List(ScrollMovementType.Clamped, inertia: false);
        var track = ui.Rect("bar", 300, 100, 20, 400);
        var handle = ui.Rect("handle", 0, 0, 0, 0, track).GetComponent<RectTransform>()!;
        handle.StretchToParent();
        var bar = track.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = handle;
        scroll.VerticalScrollbar = bar;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        // The bar reads its size and value from the scroll view after this frame; before it, the
        // bar has not been synchronised.
        ui.Frame();
        Assert.Equal(0.4f, bar.Size, 4);                           // 400 of 1000 visible
        Assert.Equal(1f, bar.Value, 4);                            // at the top

        ui.Drag(new Vector2(200, 400), new Vector2(200, 250), new Vector2(200, 100));
        ui.Frame();
        // 300 px out of a range of 600 is halfway. The normalized position runs from 1 at the top
        // to 0 at the bottom, so the value is 1 - 300 / 600 = 0.5.
        Assert.Equal(Y(300), content.AnchoredPosition);
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.5f, positions[^1].Y, 4);

        // Writing the value moves the content at once, without a frame, so the link works in both
        // directions.
        bar.Value = 0;
        Assert.Equal(Y(600), content.AnchoredPosition);

        // The handle now fills the bottom 40 % of the bar (canvas y 340 to 500); drag it up by 120 of its 240 px of travel.
        ui.Drag(new Vector2(310, 420), new Vector2(310, 360), new Vector2(310, 300));
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
    }
}
