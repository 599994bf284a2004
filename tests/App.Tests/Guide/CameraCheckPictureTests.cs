namespace Zumvo.Tests.Guide;

/// <summary>The camera check's small picture: turned upright, mirrored, scaled, with the skeleton on it.</summary>
public sealed class CameraCheckPictureTests
{
    // A 64 × 32 upright picture, grey, with one red block in its top-left corner, delivered turned by the camera.
    private static byte[] Camera(int rotateType, out int width, out int height)
    {
        const int uw = 64, uh = 32;
        (width, height) = (rotateType & 1) == 1 ? (uh, uw) : (uw, uh);
        var frame = new byte[width * height * 4];
        for (var v = 0; v < uh; v++)
        {
            for (var u = 0; u < uw; u++)
            {
                // Where upright pixel (u, v) lies in a frame that rotateType clockwise quarter turns make upright.
                var (x, y) = rotateType switch
                {
                    1 => (v, height - 1 - u),
                    2 => (width - 1 - u, height - 1 - v),
                    3 => (width - 1 - v, u),
                    _ => (u, v),
                };
                var i = (y * width + x) * 4;
                var red = u < 8 && v < 8;
                (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = red ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)100, (byte)100, (byte)100, (byte)255);
            }
        }
        return frame;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_picture_is_upright_and_mirrored_for_every_camera_turn(int rotateType)
    {
        var frame = Camera(rotateType, out var width, out var height);
        var picture = new CameraCheckPicture(32);

        Assert.True(picture.Fill(frame, width, height, rotateType, []));

        Assert.Equal((32, 16), (picture.Width, picture.Height));
        // The upright top-left corner shows at the top right, as in a mirror.
        Assert.Equal(255, picture.Pixels[(0 * 32 + 31) * 4]);
        Assert.Equal(0, picture.Pixels[(0 * 32 + 31) * 4 + 1]);
        Assert.Equal(100, picture.Pixels[(0 * 32 + 0) * 4]);
        Assert.Equal(100, picture.Pixels[(15 * 32 + 31) * 4]);
        // 1/32 of the picture is red (brightness 76), the rest grey 100.
        Assert.Equal((76.245f + 31 * 100f) / 32, picture.Brightness, 0.5f);
    }

    [Fact]
    public void The_skeleton_is_drawn_where_the_seen_points_are_mirrored()
    {
        var frame = Camera(0, out var width, out var height);
        var points = new FTBodyPoint[17];
        // Shoulders (8, 9) seen across the picture's middle row; the hips (10, 11) not seen.
        points[8] = new FTBodyPoint { x = 16, y = 16, confidence = 0.9f };
        points[9] = new FTBodyPoint { x = 48, y = 16, confidence = 0.9f };
        points[10] = new FTBodyPoint { x = 16, y = 30, confidence = 0.1f };
        var picture = new CameraCheckPicture(64);

        Assert.True(picture.Fill(frame, width, height, 0, points));

        (byte, byte, byte) At(int x, int y)
        {
            var i = (y * picture.Width + x) * 4;
            return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
        }
        Assert.Equal(((byte)80, (byte)240, (byte)160), At(32, 16));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(48, 16));
        Assert.Equal(((byte)100, (byte)100, (byte)100), At(48, 28));
        Assert.Equal(((byte)100, (byte)100, (byte)100), At(32, 4));
    }

    [Fact]
    public void A_frame_too_small_for_its_size_is_refused()
    {
        var picture = new CameraCheckPicture(32);

        Assert.False(picture.Fill(new byte[100], 64, 32, 0, []));
        Assert.False(picture.Fill(new byte[64 * 32 * 4], 64, 32, 4, []));
        Assert.Equal(0, picture.Width);
    }
}
