namespace Zumvo.Desktop.Tests.Screens;

/// <summary>
/// Where the 720 x 1280 canvas lies in a window shot of the given size: scaled to fit and centred, with bars
/// beside or above and below it, as the window draws it.
/// </summary>
internal readonly record struct CanvasFit(int ImageWidth, int ImageHeight)
{
    public const int CanvasWidth = 720;
    public const int CanvasHeight = 1280;

    private double Scale => Math.Min((double)ImageWidth / CanvasWidth, (double)ImageHeight / CanvasHeight);

    private double OffsetX => (ImageWidth - CanvasWidth * Scale) / 2;

    private double OffsetY => (ImageHeight - CanvasHeight * Scale) / 2;

    /// <summary>The image pixels a canvas rectangle covers, rounded outwards and clipped to the image.</summary>
    public PixelBox ToImage(PixelBox canvas) => new PixelBox(
        (int)Math.Floor(OffsetX + canvas.Left * Scale),
        (int)Math.Floor(OffsetY + canvas.Top * Scale),
        (int)Math.Ceiling(OffsetX + canvas.Right * Scale),
        (int)Math.Ceiling(OffsetY + canvas.Bottom * Scale)).Intersect(new PixelBox(0, 0, ImageWidth, ImageHeight));

    /// <summary>The canvas rectangle under some image pixels, rounded outwards (for messages).</summary>
    public PixelBox ToCanvas(PixelBox image) => new(
        (int)Math.Floor((image.Left - OffsetX) / Scale),
        (int)Math.Floor((image.Top - OffsetY) / Scale),
        (int)Math.Ceiling((image.Right - OffsetX) / Scale),
        (int)Math.Ceiling((image.Bottom - OffsetY) / Scale));
}
