namespace Zumvo.Desktop.Camera;

/// <summary>One capture mode a webcam offers: pixel format, frame size and frames per second.</summary>
internal readonly record struct WebcamFormat(WebcamPixelFormat Pixels, int Width, int Height, double Fps)
{
    public override string ToString() => $"{Width}x{Height} {Pixels} {Fps:0.##} fps";
}
