namespace Zumvo.Desktop.Camera;

/// <summary>How a webcam mode delivers its frames; those other than <see cref="Unsupported"/> can be converted.</summary>
internal enum WebcamPixelFormat
{
    Unsupported,
    Jpeg,
    Yuyv,
    Uyvy,
    Rgb24,
    Rgb32,
    Png,
}
