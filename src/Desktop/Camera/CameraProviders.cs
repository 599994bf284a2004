using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Chooses the camera from the command line: --clip PATH plays that clip; --camera NAME picks that webcam (the
/// first one when no name matches); --sim-script, the simulated body; otherwise the first webcam. Without a webcam, or with a clip that cannot be
/// played, the simulated body stands in. The choice is logged in one line.
/// </summary>
public static class CameraProviders
{
    /// <summary>The line logged, once, when no webcam is found.</summary>
    public const string NoWebcamLine = "no webcam: using the simulated body";

    /// <summary>Chooses among the clip of the options, the computer's webcams and <paramref name="body"/>.</summary>
    public static CameraChoice Choose(DesktopOptions options, SimulatedBody body, IRealClock clock)
    {
        // A body script plays in front of the simulated camera, whatever webcams there are.
        if (options.SimScriptPath is not null) return Simulated(body, clock, noWebcam: false);
        return Choose(options.ClipPath, options.ClipFps, options.CameraName, body, clock, static () => new WebcamProvider());
    }

    /// <summary>As <see cref="Choose(DesktopOptions, SimulatedBody, IRealClock)"/>, with the webcams made by
    /// <paramref name="webcams"/> (only asked for when no clip is given).</summary>
    internal static CameraChoice Choose(string? clipPath, double clipFps, string? cameraName, SimulatedBody body, IRealClock clock, Func<WebcamProvider> webcams)
    {
        if (clipPath is not null)
        {
            if (ClipProvider.TryCreate(clipPath, clipFps, clock) is { } clip)
            {
                Log.Info($"camera: clip {clipPath} ({clip.FrameCount} frames at {clipFps} fps)");
                return new CameraChoice(clip, clip.DeviceName, IsSimulated: false, NoWebcam: false);
            }
            Log.Warning("the clip cannot be played: using the simulated body");
            return Simulated(body, clock, noWebcam: false);
        }

        var provider = webcams();
        if (provider.Devices.Count == 0)
        {
            Log.Warning(NoWebcamLine);
            return Simulated(body, clock, noWebcam: true);
        }
        var name = provider.Devices[0].Name;
        if (cameraName is not null)
        {
            if (provider.Find(cameraName) is { } found) name = found;
            else Log.Warning($"no webcam named \"{cameraName}\" (found: {string.Join(", ", provider.Devices.Select(d => $"\"{d.Name}\""))}); using \"{name}\"");
        }
        provider.Preferred = name;
        Log.Info($"camera: webcam \"{name}\"");
        return new CameraChoice(provider, name, IsSimulated: false, NoWebcam: false);
    }

    private static CameraChoice Simulated(SimulatedBody body, IRealClock clock, bool noWebcam) =>
        new(new SimulatedCameraProvider(body, clock), SimulatedCameraProvider.DefaultDeviceName, IsSimulated: true, NoWebcam: noWebcam);
}
