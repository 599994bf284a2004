/*
 * Checks how a slider turns pointer positions into values and values into the anchors of its fill
 * and handle. `Volume` builds the same 200 x 200 track for every test, square so that horizontal
 * and vertical directions share the same numbers. Pointer tests press and move through `UiWorld`,
 * which runs a frame per step, while value tests assign `Value` directly and need no frame.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class SliderTests
{
    /// <summary>A track of 200 x 200 at (100, 100) with a fill and a 20 x 20 handle inside.</summary>
    private static (UiWorld Ui, Slider Slider) Volume(SliderDirection direction, float min = 0, float max = 10, bool whole = false)
    {
        var ui = new UiWorld();
        var track = ui.Rect("track", 100, 100, 200, 200);
        var fill = ui.Rect("fill", 0, 0, 0, 0, track).GetComponent<RectTransform>()!;
        fill.StretchToParent();
        var handle = ui.Rect("handle", 0, 0, 20, 20, track).GetComponent<RectTransform>()!;
        // With a centred pivot and zero offset, the handle's centre sits exactly on its anchor,
        // which the slider moves.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AnchoredPosition = Vector2.Zero;
        var slider = track.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (ui, slider);
    }

    /// <summary>
    /// The track spans 100 to 300 on both axes. At x 150 the fraction is 50 / 200 = 0.25, giving
    /// 2.5, or 7.5 when the direction is reversed. The presses miss the handle, so the value jumps
    /// to the pointer, with one notification.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150, 250, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 150, 250, 7.5f)]
    [InlineData(SliderDirection.BottomToTop, 150, 250, 2.5f)]   // 50 px above the bottom edge
    [InlineData(SliderDirection.TopToBottom, 150, 250, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, 299, 150, 9.95f)]
    public void APressSetsTheValueFromThePointer(SliderDirection direction, float x, float y, float expected)
    {
        var (ui, slider) = Volume(direction);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Down(x, y);
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal([slider.Value], changes);
    }

    [Fact]
    public void DraggingFollowsThePointerFromTheFirstPixelAndStopsAtTheEnds()
    {
        var (ui, slider) = Volume(SliderDirection.LeftToRight, whole: true);
        ui.Down(200, 150);
        Assert.Equal(5, slider.Value);
        ui.Move(205, 150);                                        // 5 px: under the drag threshold, still followed
        Assert.Equal(5, slider.Value);                            // 5.25 rounds to 5
        ui.Move(232, 150);
        Assert.Equal(7, slider.Value);                            // 6.6 rounds to 7
        // Far outside the track the drag still belongs to the slider, and the value stops at the
        // nearer end.
        ui.Move(900, 150);
        Assert.Equal(10, slider.Value);
        ui.Move(-50, 150);
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void GrabbingTheHandleKeepsItsOffset()
    {
        var (ui, slider) = Volume(SliderDirection.LeftToRight);
        slider.Value = 5;                                         // handle centred at (200, 100)
        // The press is 6 px right of the handle's centre, which taken literally would mean 5.3.
        // The offset is kept instead, so moving to 226 puts the centre at 220: 120 / 200 of the
        // range, or 6.
        ui.Down(206, 105);
        Assert.Equal(5, slider.Value);
        ui.Move(226, 105);
        Assert.Equal(6, slider.Value, 3);
    }

    /// <summary>
    /// `Math.Clamp` would throw on reversed bounds and pass NaN through, so these two rows pin down
    /// handling beyond a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, 12, 10)]
    [InlineData(0, 10, false, -3, 0)]
    [InlineData(0, 10, true, 3.5f, 4)]
    [InlineData(0, 100, true, 42.4f, 42)]
    [InlineData(10, 0, false, 4, 4)]                             // reversed bounds still clamp
    [InlineData(0, 10, false, float.NaN, 0)]
    public void ValuesAreClampedAndRounded(float min, float max, bool whole, float input, float expected)
    {
        var (_, slider) = Volume(SliderDirection.LeftToRight, min, max, whole);
        slider.Value = input;
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Value 3 of 10 is the fraction 0.3. Reversed directions grow the fill from the far end, from
    /// 1 - 0.3 = 0.7 to 1. Anchor y points up, so `BottomToTop` is the unreversed vertical case.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0, 0, 0.3f, 0.3f)]
    [InlineData(SliderDirection.RightToLeft, 0, 0.7f, 1, 0.7f)]
    [InlineData(SliderDirection.BottomToTop, 1, 0, 0.3f, 0.3f)]
    [InlineData(SliderDirection.TopToBottom, 1, 0.7f, 1, 0.7f)]
    public void TheFillAndHandleAreAnchoredAtTheValue(SliderDirection direction, int axis, float fillMin, float fillMax, float handleAt)
    {
        var (_, slider) = Volume(direction);
        slider.Value = 3;
        float Get(Vector2 v) => axis == 0 ? v.X : v.Y;
        float Other(Vector2 v) => axis == 0 ? v.Y : v.X;
        Assert.Equal(fillMin, Get(slider.FillRect!.AnchorMin), 4);
        Assert.Equal(fillMax, Get(slider.FillRect.AnchorMax), 4);
        Assert.Equal(0, Other(slider.FillRect.AnchorMin));          // the other axis keeps stretching
        Assert.Equal(1, Other(slider.FillRect.AnchorMax));
        // Equal minimum and maximum anchors pin the handle to a point, so it keeps its size along
        // this axis.
        Assert.Equal(handleAt, Get(slider.HandleRect!.AnchorMin), 4);
        Assert.Equal(handleAt, Get(slider.HandleRect.AnchorMax), 4);
    }
}
