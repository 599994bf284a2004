using Zumvo.Engine;

/// <summary>
/// The arithmetic of the head picture: the square crop around the head box in the upright picture, its place
/// in the camera frame for each rotation, and turning the cut block upright.
/// </summary>
internal static class HeadPicture
{
    /// <summary>Width and height of the upright picture of a camera frame turned by <paramref name="angle"/>
    /// (0 × 0 for an angle that is not a multiple of 90 in 0..270).</summary>
    public static (int Width, int Height) UprightSize(int cameraWidth, int cameraHeight, int angle) => angle switch
    {
        0 or 180 => (cameraWidth, cameraHeight),
        90 or 270 => (cameraHeight, cameraWidth),
        _ => (0, 0),
    };

    /// <summary>
    /// The crop of the head picture in an upright picture of <paramref name="a"/> × <paramref name="b"/>: a square
    /// of twice the head box's side, its centre a sixth of its side below the head's centre, pushed inside
    /// the picture from the nearer edge of each direction and shrunk (keeping its aspect) when it does not fit.
    /// </summary>
    public static RectF Crop(RectF rectHead, int a, int b, int extendFactor)
    {
        var side = extendFactor * rectHead.Width;
        var centre = rectHead.Center;
        var s = new RectF(centre.X - side / 2, centre.Y - side / 2 + side / 6, side, side);

        var top = s.Y;
        var bottom = b - s.YMax;
        var left = s.X;
        var right = a - s.XMax;
        var pinBottom = bottom <= top;
        var pinRight = right <= left;
        var pinnedVertical = (int)MathF.Max(0, pinBottom ? bottom : top);
        var pinnedHorizontal = (int)MathF.Max(0, pinRight ? right : left);

        var width = (int)s.Width;
        var height = (int)s.Height;
        var openVertical = b - pinnedVertical - height;
        var openHorizontal = a - pinnedHorizontal - width;
        if (!(openVertical >= 0 && openHorizontal >= 1))
        {
            if (openHorizontal <= openVertical)
            {
                openHorizontal = 0;
                openVertical = (b - pinnedVertical) - (int)((a - pinnedHorizontal) / s.Width * s.Height);
            }
            else
            {
                openVertical = 0;
                openHorizontal = (a - pinnedHorizontal) - (int)((b - pinnedVertical) / s.Height * s.Width);
            }
        }

        float t = pinBottom ? openVertical : pinnedVertical;
        float bm = pinBottom ? pinnedVertical : openVertical;
        float l = pinRight ? openHorizontal : pinnedHorizontal;
        float r = pinRight ? pinnedHorizontal : openHorizontal;
        return new RectF(l, t, a - r - l, b - bm - t);
    }

    /// <summary>The upright crop <paramref name="s"/> in the camera frame's own pixels for a clockwise
    /// rotation <paramref name="angle"/> that turns the frame upright.</summary>
    public static RectF ToCamera(RectF s, int angle, int cameraWidth, int cameraHeight) => angle switch
    {
        90 => new RectF(s.Y, cameraHeight - s.Width - s.X, s.Height, s.Width),
        180 => new RectF(cameraWidth - s.Width - s.X, cameraHeight - s.Height - s.Y, s.Width, s.Height),
        270 => new RectF(cameraWidth - s.Height - s.Y, s.X, s.Height, s.Width),
        _ => s,
    };

    /// <summary>The largest square in the middle of the camera frame (used before any head was seen).</summary>
    public static RectF CentredSquare(int cameraWidth, int cameraHeight)
    {
        var side = Math.Min(cameraWidth, cameraHeight);
        return new RectF(cameraWidth / 2 - side / 2, cameraHeight / 2 - side / 2, side, side);
    }

    /// <summary>
    /// Turns a block of <paramref name="w"/> × <paramref name="h"/> pixels cut from the camera frame (rows top to
    /// bottom) upright; a quarter turn swaps its width and height.
    /// </summary>
    public static uint[] TurnUpright(ReadOnlySpan<uint> block, int w, int h, int angle)
    {
        var turned = new uint[block.Length];
        var last = block.Length - 1;
        switch (angle)
        {
            case 90:
                // Clockwise: camera pixel (j, i) goes to upright (h - 1 - i, j).
                for (var i = 0; i < h; i++)
                    for (var j = 0; j < w; j++)
                        turned[h - 1 - i + j * h] = block[i * w + j];
                break;
            case 270:
                // Anticlockwise: a clockwise turn of the block read backwards.
                for (var i = 0; i < h; i++)
                    for (var j = 0; j < w; j++)
                        turned[h - 1 - i + j * h] = block[last - (i * w + j)];
                break;
            case 180:
                for (var k = 0; k <= last; k++) turned[k] = block[last - k];
                break;
            default:
                block.CopyTo(turned);
                break;
        }
        return turned;
    }
}
