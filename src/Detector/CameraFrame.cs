namespace Zumvo.Detector;

/// <summary>
/// One RGBA camera frame as the detector's functions receive it: <see cref="Width"/> × <see cref="Height"/> pixels,
/// rows <see cref="Stride"/> bytes apart, to be turned upright by <see cref="Rotation"/> quarter turns clockwise.
/// </summary>
internal readonly unsafe struct CameraFrame(byte* pixels, int width, int height, int stride, int rotation)
{
    public byte* Pixels { get; } = pixels;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int Stride { get; } = stride;

    public int Rotation { get; } = rotation;

    /// <summary>Width of the upright picture.</summary>
    public int UprightWidth => (Rotation & 1) == 1 ? Height : Width;

    /// <summary>Height of the upright picture.</summary>
    public int UprightHeight => (Rotation & 1) == 1 ? Width : Height;
}
