namespace Zumvo.Desktop.Camera;

/// <summary>
/// Picks the webcam mode nearest a request. The picture is a portrait crop of a landscape frame, so a portrait
/// request counts as its landscape twin. A rate below the request costs much more than one above it, a size below
/// the request more than one above; MJPEG and YUYV are the cheapest to carry and convert. Equal modes keep the
/// device's order.
/// </summary>
internal static class WebcamFormatChoice
{
    /// <summary>What is asked when the caller asks for nothing sensible.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720, DefaultFps = 30;

    /// <summary>The index in <paramref name="formats"/> of the best usable mode; -1 when none is usable.</summary>
    public static int Choose(IReadOnlyList<WebcamFormat> formats, int width, int height, int fps)
    {
        if (width <= 0 || height <= 0) (width, height) = (DefaultWidth, DefaultHeight);
        if (fps <= 0) fps = DefaultFps;
        if (height > width) (width, height) = (height, width);

        var best = -1;
        var bestCost = double.PositiveInfinity;
        for (var i = 0; i < formats.Count; i++)
        {
            var cost = Cost(formats[i], width, height, fps);
            if (cost < bestCost)
            {
                best = i;
                bestCost = cost;
            }
        }
        return best;
    }

    private static double Cost(WebcamFormat f, int width, int height, int fps)
    {
        if (f.Pixels == WebcamPixelFormat.Unsupported || f.Width <= 0 || f.Height <= 0) return double.PositiveInfinity;
        var cost = f.Pixels switch
        {
            WebcamPixelFormat.Jpeg or WebcamPixelFormat.Yuyv => 0.0,
            WebcamPixelFormat.Uyvy => 0.05,
            WebcamPixelFormat.Rgb24 or WebcamPixelFormat.Rgb32 => 0.1,
            _ => 0.3,
        };

        // Modes that do not say their rate are taken at the rate asked.
        var rate = f.Fps > 0 && double.IsFinite(f.Fps) ? f.Fps : fps;
        cost += rate + 0.5 < fps ? 4 * (fps - rate) / fps : 0.25 * Math.Max(0, rate - fps) / fps;

        var area = Math.Log((double)f.Width * f.Height / ((double)width * height));
        cost += area < 0 ? -2 * area : area;
        return cost;
    }
}
