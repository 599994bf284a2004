using Zumvo.Engine;

/// <summary>
/// How the camera panels run the detector, a service of the world. Without it (or with <see cref="OnWorker"/>
/// false) each fixed step detects inline, which keeps runs on a manual clock deterministic.
/// </summary>
public sealed class DetectionSettings
{
    /// <summary>True: detections run on a worker thread and the fixed step takes the newest finished result.</summary>
    public bool OnWorker { get; init; }

    /// <summary>The settings of <paramref name="world"/>: inline detection when none are registered.</summary>
    public static DetectionSettings Of(World world) => world.GetService<DetectionSettings>() ?? new DetectionSettings();
}
