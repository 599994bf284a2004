namespace Zumvo.Desktop.Tests.Screens;

/// <summary>
/// Compares a shot with its gold image: a pixel differs when one of its channels is off by more than
/// <see cref="ChannelTolerance"/>; the shot matches when the images have the same size and at most
/// <see cref="AllowedFraction"/> of the pixels outside the masks differ.
/// </summary>
internal sealed record ImageComparer(int ChannelTolerance, double AllowedFraction)
{
    private static readonly (byte R, byte G, byte B) DifferColour = (255, 0, 0);
    private static readonly (byte R, byte G, byte B) MaskTint = (40, 90, 255);

    /// <param name="masks">Image pixels left out of the comparison.</param>
    public ImageDifference Compare(ScreenImage gold, ScreenImage actual, IReadOnlyList<PixelBox> masks)
    {
        if (gold.Width != actual.Width || gold.Height != actual.Height) return ImageDifference.OfSizes(this, gold, actual);

        var (w, h) = (gold.Width, gold.Height);
        var masked = new bool[w * h];
        foreach (var m in masks)
        {
            var box = m.Intersect(new PixelBox(0, 0, w, h));
            for (var y = box.Top; y < box.Bottom; y++) Array.Fill(masked, true, y * w + box.Left, box.Width);
        }

        var diff = new ScreenImage(w, h);
        var (g, a, d) = (gold.Pixels, actual.Pixels, diff.Pixels);
        int compared = 0, differing = 0, largest = 0;
        int left = w, top = h, right = 0, bottom = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = y * w + x;
                var i = p * 4;
                // The diff image: the gold picture faded to grey, masks tinted, differing pixels in red.
                var grey = (byte)(160 + (g[i] + g[i + 1] + g[i + 2]) / 12);
                (d[i], d[i + 1], d[i + 2], d[i + 3]) = (grey, grey, grey, 255);
                if (masked[p])
                {
                    (d[i], d[i + 1], d[i + 2]) = ((byte)((grey + MaskTint.R) / 2), (byte)((grey + MaskTint.G) / 2), (byte)((grey + MaskTint.B) / 2));
                    continue;
                }
                compared++;
                var delta = 0;
                for (var c = 0; c < 4; c++) delta = Math.Max(delta, Math.Abs(g[i + c] - a[i + c]));
                largest = Math.Max(largest, delta);
                if (delta <= ChannelTolerance) continue;
                differing++;
                (d[i], d[i + 1], d[i + 2]) = DifferColour;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x + 1), Math.Max(bottom, y + 1));
            }
        }
        return new ImageDifference(this, (w, h), (w, h), compared, differing, largest,
            differing == 0 ? default : new PixelBox(left, top, right, bottom), diff);
    }
}
