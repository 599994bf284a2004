/*
 * Checks the camera that draws a mannequin from a SimulatedBody instead of capturing one. A test
 * poses the body, plays the source, moves the manual clock and copies the picture. It then
 * compares pixels with the painter's colours at the head position worked out from the same body's
 * points. Further tests cover the thirty-a-second pacing, drawing without allocations and the
 * provider's single device.
 */
using System.Numerics;
using SkiaSharp;
using Zumvo.Desktop.Camera;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

public class SimulatedCameraSourceTests
{
    private readonly ManualClock clock = new();
    private readonly SimulatedBody body = new();
    private readonly byte[] picture = new byte[PortraitCrop.FrameBytes];

    /// <summary>
    /// Takes points 0 and 1 as opposite sides of the head: their midpoint is the centre and half
    /// their distance the radius. It reads the body as it is now, so call it before changing the
    /// pose if the old place is needed.
    /// </summary>
    private (Vector2 Centre, float Radius) Head()
    {
        var points = new Vector2[17];
        Assert.True(body.ReadPoints(points, PortraitCrop.Width, PortraitCrop.Height));
        return ((points[0] + points[1]) / 2, Vector2.Distance(points[0], points[1]) / 2);
    }

    /// <summary>
    /// Clamped to the picture, so a point beyond an edge reads the edge pixel instead of one in
    /// another row or outside the buffer.
    /// </summary>
    private SKColor At(Vector2 p) => TestImages.At(picture, (int)Math.Clamp(p.X, 0, PortraitCrop.Width - 1), (int)Math.Clamp(p.Y, 0, PortraitCrop.Height - 1));

    private int Count(SKColor colour)
    {
        var n = 0;
        for (var i = 0; i < picture.Length; i += 4)
        {
            if (TestImages.Near(new SKColor(picture[i], picture[i + 1], picture[i + 2]), colour, 6)) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.35f, 0f)]
    [InlineData(0f, SimulatedBody.FullDepth)]
    [InlineData(0.2f, SimulatedBody.FullDepth)]
    public void TheMannequinsHeadIsDrawnWhereTheBodysHeadIs(float side, float squat)
    {
        body.SideOffset = side;
        body.SquatTarget = squat;
        // Gives the body five seconds to reach the squat target before it is drawn.
        body.Advance(5);
        using var source = new SimulatedCameraSource(body, clock);

        source.Play();
        Assert.True(source.CopyFrame(picture));

        var (centre, radius) = Head();
        Assert.True(TestImages.Near(At(centre), MannequinPainter.Skin, 4), $"head centre {centre} is {At(centre)}");
        Assert.True(TestImages.Near(At(centre + new Vector2(0, -0.7f * radius)), MannequinPainter.Skin, 4));
        // Left, right and above at 1.4 radii lie outside the head, while 0.7 above lies inside, so
        // together they bound its size as well as its place. The wide tolerance of 40 also rejects
        // colours merely close to skin.
        foreach (var away in new[] { new Vector2(-1.4f, 0), new Vector2(1.4f, 0), new Vector2(0, -1.4f) })
        {
            Assert.False(TestImages.Near(At(centre + away * radius), MannequinPainter.Skin, 40), $"coral at {away} head radii from the head");
        }
        // A floor of 2000 pixels, so a few stray blended pixels cannot pass for a limb or body.
        Assert.True(Count(MannequinPainter.Limb) > 2000, "no limbs");
        Assert.True(Count(MannequinPainter.Cloth) > 2000, "no body");
    }

    [Fact]
    public void WithoutTheBodyOnlyTheLightBackgroundIsDrawn()
    {
        // Read while the body is still present, since Head asserts that its points can be read.
        var (centre, _) = Head();
        body.Present = false;
        using var source = new SimulatedCameraSource(body, clock);

        source.Play();
        Assert.True(source.CopyFrame(picture));

        Assert.False(TestImages.Near(At(centre), MannequinPainter.Skin, 40));
        for (var i = 0; i < picture.Length; i += 4)
        {
            // Fails on a pixel whose channels average below 180, which would be a trace of
            // something drawn on the background.
            if (picture[i] + picture[i + 1] + picture[i + 2] < 3 * 180) Assert.Fail($"dark pixel at {i / 4 % PortraitCrop.Width},{i / 4 / PortraitCrop.Width}");
        }
    }

    [Fact]
    public void PicturesFollowTheBodyAtThirtyASecondOfTheClock()
    {
        using var source = new SimulatedCameraSource(body, clock);
        Assert.Equal(0, source.FrameCount);

        source.Play();
        Assert.Equal(1, source.FrameCount);
        Assert.Equal(1, source.FrameCount);
        // The old head position has to be taken before the offset changes, to check later that the
        // head has left it.
        var before = Head().Centre;

        body.SideOffset = 0.3f;
        clock.Advance(1.0 / 60);
        Assert.Equal(1, source.FrameCount);
        // The two steps make up 1/30 s; the extra microsecond keeps rounding from leaving the
        // clock just short of it.
        clock.Advance(1.0 / 60 + 1e-6);
        Assert.Equal(2, source.FrameCount);
        Assert.True(source.CopyFrame(picture));
        Assert.True(TestImages.Near(At(Head().Centre), MannequinPainter.Skin, 4));
        Assert.False(TestImages.Near(At(before), MannequinPainter.Skin, 40));

        // After a stall one picture is drawn, not a burst to catch up.
        clock.Advance(2);
        // Two seconds cover about 60 picture times, yet the count rises by one.
        Assert.Equal(3, source.FrameCount);
        Assert.Equal(3, source.FrameCount);

        source.Stop();
        clock.Advance(1);
        Assert.Equal(3, source.FrameCount);
    }

    [Fact]
    public void DrawingPicturesAllocatesNothing()
    {
        using var source = new SimulatedCameraSource(body, clock);
        source.Play();
        // Called directly and never turned into a delegate, so the helper adds no allocation of
        // its own.
        void Next(int i)
        {
            body.SideOffset = 0.1f * i;
            clock.Advance(0.05);
            source.CopyFrame(picture);
        }
        // The first picture is drawn before measuring, so one-time allocations are not counted.
        Next(0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 3; i++) Next(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each 0.05 s step exceeds 1/30 s, so the four calls draw four pictures. Without this
        // check, zero allocations could just mean that nothing was drawn.
        Assert.Equal(4, source.FrameCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheProviderOffersTheBodyAsOneFrontCamera()
    {
        var provider = new SimulatedCameraProvider(body, clock);

        var device = Assert.Single(provider.Devices);

        Assert.True(device.IsFrontFacing);
        using var source = provider.Open(device.Name, 720, 1280, 30);
        Assert.NotNull(source);
        // The size and rate are the same as in the call that succeeded, so the name alone causes
        // the null.
        Assert.Null(provider.Open("USB Camera", 720, 1280, 30));
    }
}
