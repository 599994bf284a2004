namespace Zumvo.Detector;

/// <summary>
/// Where the detector's body comes from: the pose model looking at the camera frame, or the simulated body. Each
/// detection hands the source the frame; the source writes that frame's points, and the detector's analysis reads
/// presence and where-to-stand from them for every source alike.
/// </summary>
internal interface IBodySource
{
    /// <summary>
    /// Writes the frame's 17 bridge points (51 values: x, y, confidence) into <paramref name="points"/>, in the pixels
    /// of the upright picture, and returns that picture's size. A body not in the picture gets confidence 0 throughout.
    /// </summary>
    (int Width, int Height) See(in CameraFrame frame, Span<float> points);

    /// <summary>Jumps and squat depth the source knows itself; none when they are read from its points.</summary>
    IBodyMotion? Motion { get; }
}
