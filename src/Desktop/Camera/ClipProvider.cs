using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Offers one recorded clip as the only camera: a folder of numbered PNG or JPEG frames, or a Motion-JPEG AVI file,
/// played at a fixed rate on the real clock and looped. Each <see cref="Open"/> reads the clip afresh.
/// </summary>
public sealed class ClipProvider : ICameraProvider
{
    private readonly IRealClock clock;

    private ClipProvider(string path, double fps, IRealClock clock, int frameCount)
    {
        Path = path;
        FramesPerSecond = fps;
        this.clock = clock;
        FrameCount = frameCount;
        Devices = [new CameraDevice(DeviceName, IsFrontFacing: true)];
    }

    /// <summary>The clip's folder or file.</summary>
    public string Path { get; }

    /// <summary>Frames shown per second of the real clock.</summary>
    public double FramesPerSecond { get; }

    /// <summary>Frames found when the clip was checked.</summary>
    public int FrameCount { get; }

    /// <summary>The one device: "clip " and the clip's file or folder name.</summary>
    public string DeviceName => "clip " + System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(Path));

    public IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>A provider for the clip at <paramref name="path"/> after reading its frame list; none with a log
    /// line when it is not a usable clip or <paramref name="fps"/> is not a positive rate.</summary>
    public static ClipProvider? TryCreate(string path, double fps, IRealClock clock)
    {
        var clip = TryCreate(path, fps, clock, out var error);
        if (clip is null) Log.Warning($"clip {path} cannot be played: {error}");
        return clip;
    }

    /// <summary>As <see cref="TryCreate(string, double, IRealClock)"/>, with the reason in <paramref name="error"/> instead of a log line.</summary>
    public static ClipProvider? TryCreate(string path, double fps, IRealClock clock, out string error)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (!(fps > 0) || !double.IsFinite(fps))
        {
            error = $"{fps} is not a frame rate";
            return null;
        }
        using var frames = ClipFrames.Open(path, out error);
        return frames is null ? null : new ClipProvider(path, fps, clock, frames.Count);
    }

    /// <summary>Opens the clip (the size and rate asked for are ignored: pictures are 720 × 1280 at the clip's rate);
    /// none with a log line when the name is not this clip's or the clip can no longer be read.</summary>
    public ICameraSource? Open(string deviceName, int width, int height, int fps)
    {
        if (deviceName != DeviceName)
        {
            Log.Warning($"no camera named \"{deviceName}\"; the clip is \"{DeviceName}\"");
            return null;
        }
        var frames = ClipFrames.Open(Path, out var error);
        if (frames is null)
        {
            Log.Warning($"clip {Path} cannot be played: {error}");
            return null;
        }
        Log.Info($"clip {Path}: {frames.Count} frames at {FramesPerSecond} fps, looping");
        return new ClipSource(DeviceName, frames, FramesPerSecond, clock);
    }
}
