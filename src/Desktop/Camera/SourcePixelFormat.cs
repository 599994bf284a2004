namespace Zumvo.Desktop.Camera;

/// <summary>Byte order of the pixels of a frame handed to <see cref="PortraitCrop"/>.</summary>
public enum SourcePixelFormat
{
    /// <summary>4 bytes a pixel: red, green, blue, alpha.</summary>
    Rgba32,

    /// <summary>4 bytes a pixel: blue, green, red, alpha or unused (32-bit bitmaps).</summary>
    Bgra32,

    /// <summary>3 bytes a pixel: blue, green, red (24-bit bitmaps).</summary>
    Bgr24,
}
