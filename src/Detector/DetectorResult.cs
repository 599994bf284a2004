namespace Zumvo.Detector;

/// <summary>Return codes of <see cref="ActionDetector"/>'s functions.</summary>
public static class DetectorResult
{
    /// <summary>Success; the out-buffers hold this frame.</summary>
    public const int Ok = 0;

    /// <summary>Detection before a successful init (or after a failed re-init).</summary>
    public const int NotInitialised = -1;

    /// <summary>A null pointer, a size that is not positive, a stride below width × 4, a rotation outside 0..3, or an init type other than 1.</summary>
    public const int InvalidArgument = -2;

    /// <summary>The model file is missing or cannot be read.</summary>
    public const int ModelNotFound = -3;

    /// <summary>The model file's content is not one this detector knows.</summary>
    public const int ModelUnrecognised = -4;

    /// <summary>An unexpected internal fault (logged).</summary>
    public const int InternalError = -5;
}
