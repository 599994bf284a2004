/*
 * Checks how two detected head points become a picture of the player's head. SetHeadRect turns the
 * points into a square box, HeadPicture.Crop widens it to a square inside the upright picture, and
 * HeadPicture.ToCamera maps that square into the frame as the camera delivers it, turned by 0, 90,
 * 180 or 270 degrees. TakeScreenshot runs the whole path on a painted frame whose pixels hold
 * their own coordinates, so a wrong turn or offset shows as a wrong value. The geometry tests need
 * no camera; the screenshot tests open one through CameraPanelFixture.
 */
using System.Runtime.InteropServices;
using Game.Rope;
using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

public sealed class UIRenderHeadTests
{
    [Theory]
    [InlineData(360, 590, 0.9f, 360, 690, 0.9f, 310, 590, 100)] // upright head: side from the height
    [InlineData(100, 100, 0.9f, 160, 120, 0.9f, 100, 80, 60)] // tilted: the larger of width and height
    [InlineData(360, 590, 0.15f, 360, 690, 0.9f, 1, 2, 3)] // a point at 0.15 is not usable: the last box stays
    [InlineData(360, 590, 0.9f, 360, 690, 0f, 1, 2, 3)]
    public void TheHeadBoxIsASquareOnTheTwoHeadPoints(float x0, float y0, float c0, float x1, float y1, float c1, float x, float y, float side)
    {
        var panel = new TestWorld().Add<UIRender>();
        // A recognisable earlier box, which the two unusable rows expect to find unchanged. In the
        // tilted row the points are 60 apart across and 20 down, so the side is 60, and the square
        // is centred on their midpoint (130, 110), which puts its corner at (100, 80).
        panel.Head.rectHead = new RectF(1, 2, 3, 3);
        var points = new FTBodyPoint[17];
        points[0] = new FTBodyPoint { x = x0, y = y0, confidence = c0 };
        points[1] = new FTBodyPoint { x = x1, y = y1, confidence = c1 };

        panel.SetHeadRect(points);

        Assert.Equal(new RectF(x, y, side, side), panel.rectHead);
    }

    [Theory]
    [InlineData(360, 640, 100, 260, 574, 200, 200)] // bottom margin 506.7 is the smaller: pinned at 506
    [InlineData(360, 20, 100, 260, 0, 200, 200)] // at the top edge: pinned at 0, still square
    [InlineData(700, 1270, 100, 520, 1080, 200, 200)] // in the bottom-right corner: pushed inside
    [InlineData(360, 640, 500, 0, 560, 720, 720)] // wider than the picture: shrunk to its width, square
    public void TheHeadCropIsASquareOfTwiceTheHeadInsideTheUprightPicture(float cx, float cy, float side, float x, float y, float w, float h)
    {
        // The rows give the head's centre and side. In the first, a head of 100 gives a crop of
        // 200 whose top is 574, not the 540 of a crop centred on the head: the crop sits lower
        // than the head's centre.
        var head = new RectF(cx - side / 2, cy - side / 2, side, side);

        Assert.Equal(new RectF(x, y, w, h), HeadPicture.Crop(head, 720, 1280, HeadShot.extendFactor));
    }

    [Theory]
    [InlineData(270, 1280, 720, 506, 260)]
    [InlineData(90, 1280, 720, 574, 260)]
    [InlineData(180, 720, 1280, 260, 506)]
    [InlineData(0, 720, 1280, 260, 574)]
    public void TheCropMapsIntoTheCameraFrameByItsRotation(int angle, int cameraWidth, int cameraHeight, float x, float y)
    {
        // For 270 degrees, the frame's x is 1280 - 574 - 200 = 506 and its y is the crop's x, 260.
        // For 90 degrees, x is the crop's y, 574, and y is 720 - 260 - 200 = 260.
        var crop = new RectF(260, 574, 200, 200);

        Assert.Equal(new RectF(x, y, 200, 200), HeadPicture.ToCamera(crop, angle, cameraWidth, cameraHeight));
    }

    [Theory]
    [InlineData(270, 1280, 720)]
    [InlineData(90, 1280, 720)]
    [InlineData(180, 720, 1280)]
    [InlineData(0, 720, 1280)]
    public void TheHeadPictureIsTheUprightCropOfTheCameraFrame(int angle, int cameraWidth, int cameraHeight)
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.Provider.Frame = (cameraWidth, cameraHeight, angle);
        f.OpenAndRun();
        // The frame is painted before the screenshot, since the picture is cut from the frame's
        // current pixels.
        f.Camera!.Paint(Encode);
        f.Panel.SetHeadRect(Head(360, 640, 100));

        f.Panel.TakeScreenshot();

        Assert.Equal(new RectF(260, 574, 200, 200), f.Panel.Head.rectScreenshot);
        var (rgba, w, h) = f.Panel.renderPicture!.Value;
        Assert.Equal((200, 200), (w, h));
        var picture = MemoryMarshal.Cast<byte, uint>(rgba);
        // Three corners and an off-centre point tell the four rotations and a mirrored copy apart.
        // At 270 degrees, picture pixel (0, 0) is upright (260, 574) and comes from camera pixel
        // (1280 - 1 - 574, 260) = (705, 260).
        foreach (var (ux, uy) in new[] { (0, 0), (199, 0), (0, 199), (37, 151) })
        {
            var (fx, fy) = CameraPixelOfUpright(260 + ux, 574 + uy, angle, cameraWidth, cameraHeight);
            Assert.Equal(Encode(fx, fy), picture[uy * w + ux]);
        }
        var texture = Assert.IsType<PictureGraphics.PictureTexture>(f.Panel.renderTexture);
        Assert.Equal(rgba, texture.Pixels);
    }

    [Fact]
    public void WithoutAHeadThePictureIsTheMiddleSquareOfTheFrame()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.Provider.Frame = (1280, 720, 270);
        f.OpenAndRun();
        f.Camera!.Paint(Encode);

        f.Panel.TakeScreenshot();

        var (rgba, w, h) = f.Panel.renderPicture!.Value;
        // The square's side is the shorter edge of the frame, 720, so its left edge lies at (1280
        // - 720) / 2 = 280.
        Assert.Equal((720, 720), (w, h));
        // Upright (0, 0) of a 270° frame is the frame's top-right corner: here that of the middle square.
        Assert.Equal(Encode(280 + 719, 0), MemoryMarshal.Cast<byte, uint>(rgba)[0]);
    }

    [Fact]
    public void NoHeadPictureIsCutWhileTheCameraIsStopped()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.OpenAndRun();
        // Closing comes before the screenshot, so there is no running camera to cut from and the
        // picture stays null.
        f.Panel.Close();

        f.Panel.TakeScreenshot();

        Assert.Null(f.Panel.renderPicture);
    }

    /// <summary>The camera pixel shown at an upright-picture pixel for a frame that a clockwise turn of
    /// <paramref name="angle"/> makes upright.</summary>
    private static (int X, int Y) CameraPixelOfUpright(int x, int y, int angle, int width, int height) => angle switch
    {
        90 => (y, height - 1 - x),
        180 => (width - 1 - x, height - 1 - y),
        270 => (width - 1 - y, x),
        _ => (x, y),
    };

    /// <summary>
    /// Packs x into the low 16 bits and y into the high ones, so that no two pixels of these frames
    /// share a value and a mismatch shows which pixel was copied.
    /// </summary>
    private static uint Encode(int x, int y) => (uint)(x | (y << 16));

    private static FTBodyPoint[] Head(float cx, float cy, float side)
    {
        var points = new FTBodyPoint[17];
        // The two points lie half a side above and below the centre, so SetHeadRect turns them
        // back into a square of exactly this centre and side.
        points[0] = new FTBodyPoint { x = cx, y = cy - side / 2, confidence = 0.9f };
        points[1] = new FTBodyPoint { x = cx, y = cy + side / 2, confidence = 0.9f };
        return points;
    }
}
