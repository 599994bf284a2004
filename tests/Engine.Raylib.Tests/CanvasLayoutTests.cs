/*
 * Tests how a fixed 720 x 1280 canvas is fitted into a window of another shape, and how points are
 * carried between the two. Fit picks the scale and the bar offsets, and ToCanvas and ToWindow then
 * use them in opposite directions.
 */
using System.Numerics;

namespace Zumvo.Engine.Raylib.Tests;

public class CanvasLayoutTests
{
    [Theory]
    // window w, h -> scale, offset x, offset y (canvas 720 x 1280)
    [InlineData(540, 960, 0.75f, 0f, 0f)]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(600, 600, 0.46875f, 131.25f, 0f)]
    [InlineData(540, 1200, 0.75f, 0f, 120f)]
    [InlineData(1440, 2560, 2f, 0f, 0f)]
    public void FitsTheCanvasAndCentresTheBars(float w, float h, float scale, float ox, float oy)
    {
        // The tighter side sets the scale. For 600 x 600 that is 600 / 1280 = 0.46875; the canvas
        // is then 337.5 wide, and half of the 262.5 left over is the offset of 131.25.
        var l = CanvasLayout.Fit(w, h, 720, 1280);

        Assert.Equal(scale, l.Scale, 4);
        Assert.Equal(ox, l.OffsetX, 3);
        Assert.Equal(oy, l.OffsetY, 3);
        Assert.True(l.ViewportWidth <= w + 0.01f && l.ViewportHeight <= h + 0.01f);
    }

    [Theory]
    [InlineData(600, 600)]
    [InlineData(540, 1200)]
    [InlineData(333, 777)]
    public void PointerMapsBackOntoTheCanvas(float w, float h)
    {
        var l = CanvasLayout.Fit(w, h, 720, 1280);

        Assert.Equal(Vector2.Zero, l.ToCanvas(new Vector2(l.OffsetX, l.OffsetY)));
        var corner = l.ToCanvas(new Vector2(l.OffsetX + l.ViewportWidth, l.OffsetY + l.ViewportHeight));
        Assert.Equal(720, corner.X, 2);
        Assert.Equal(1280, corner.Y, 2);
        var p = new Vector2(123, 456);
        var back = l.ToCanvas(l.ToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void ThePointerOnABarIsOffTheCanvas()
    {
        var l = CanvasLayout.Fit(600, 600, 720, 1280);

        // The bars are 131.25 wide here, so x = 10 maps to about -259 and x = 590 to about 979.
        // Points are not clamped to the canvas.
        Assert.True(l.ToCanvas(new Vector2(10, 300)).X < 0);
        Assert.True(l.ToCanvas(new Vector2(590, 300)).X > 720);
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 100)]
    public void AnEmptyWindowGivesScaleZeroAndNoNaN(float w, float h)
    {
        var l = CanvasLayout.Fit(w, h, 720, 1280);

        Assert.Equal(0, l.Scale);
        // With a scale of zero the way back would divide by zero, so the answer is a plain zero
        // point.
        Assert.Equal(Vector2.Zero, l.ToCanvas(new Vector2(5, 5)));
    }
}
