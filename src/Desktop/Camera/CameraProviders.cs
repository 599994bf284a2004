using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Chooses the camera from the command line: --clip PATH plays that clip; --camera NAME picks that webcam (the
/// first one when no name matches); --sim-script, the simulated body; otherwise the first webcam. Without a webcam, or with a clip that cannot be
/// played, the simulated body stands in. The choice is logged in one line; when it is not what the command line asked
/// for, the line and the provider's <see cref="ICameraProvider.Notice"/> (shown in the window) say what was asked for,
/// why it cannot be used and what is used instead.
/// </summary>
public static class CameraProviders
{
    /// <summary>The line logged, once, when no webcam is found.</summary>
    public const string NoWebcamLine = "no webcam: using the simulated body";

    /// <summary>Chooses among the clip of the options, the computer's webcams and <paramref name="body"/>.</summary>
    public static CameraChoice Choose(DesktopOptions options, SimulatedBody body, IRealClock clock)
    {
        // A body script plays in front of the simulated camera, whatever webcams there are.
        if (options.SimScriptPath is { } script)
        {
            Log.Info($"camera: the simulated body, moved by {script}");
            return Simulated(body, clock, noWebcam: false, $"模拟身体按脚本 {Path.GetFileName(script)} 运动，不使用摄像头。");
        }
        return Choose(options.ClipPath, options.ClipFps, options.CameraName, body, clock, static () => new WebcamProvider());
    }

    /// <summary>As <see cref="Choose(DesktopOptions, SimulatedBody, IRealClock)"/>, with the webcams made by
    /// <paramref name="webcams"/> (only asked for when no clip is given).</summary>
    internal static CameraChoice Choose(string? clipPath, double clipFps, string? cameraName, SimulatedBody body, IRealClock clock, Func<WebcamProvider> webcams)
    {
        if (clipPath is not null)
        {
            if (ClipProvider.TryCreate(clipPath, clipFps, clock, out var error) is { } clip)
            {
                Log.Info($"camera: clip {clipPath} ({clip.FrameCount} frames at {clipFps} fps)");
                return new CameraChoice(clip, clip.DeviceName, IsSimulated: false, NoWebcam: false);
            }
            Log.Warning($"the clip {clipPath} cannot be played ({error}): using the simulated body");
            return Simulated(body, clock, noWebcam: false, $"片段 {clipPath} 无法播放：{ClipProblem(clipPath)}。已改用模拟身体（空格键跳一下）");
        }

        var provider = webcams();
        if (provider.Devices.Count == 0)
        {
            if (cameraName is null)
            {
                Log.Warning(NoWebcamLine);
                return Simulated(body, clock, noWebcam: true, notice: null);
            }
            Log.Warning($"no webcam named \"{cameraName}\" (no webcam found): using the simulated body");
            return Simulated(body, clock, noWebcam: true, $"未找到摄像头“{cameraName}”：这台电脑上没有可用的摄像头。已改用模拟身体（空格键跳一下）");
        }
        var listed = provider.Devices.Select(d => d.Name).ToArray();
        var name = listed[0];
        if (cameraName is not null)
        {
            if (provider.Find(cameraName) is { } found)
            {
                name = found;
            }
            else if (listed.Where(n => n.Contains(cameraName.Trim(), StringComparison.OrdinalIgnoreCase)).ToArray() is { Length: > 1 } several)
            {
                Log.Warning($"the webcam name \"{cameraName}\" fits several webcams ({Quoted(several)}); using \"{name}\"");
                provider.Notice = $"摄像头名称“{cameraName}”对应多个摄像头（{QuotedInChinese(several)}），已改用“{name}”。";
            }
            else
            {
                Log.Warning($"no webcam named \"{cameraName}\" (found: {Quoted(listed)}); using \"{name}\"");
                provider.Notice = $"未找到摄像头“{cameraName}”（这台电脑上有：{QuotedInChinese(listed)}），已改用“{name}”。";
            }
        }
        provider.Preferred = name;
        Log.Info($"camera: webcam \"{name}\"");
        return new CameraChoice(provider, name, IsSimulated: false, NoWebcam: false);
    }

    private static CameraChoice Simulated(SimulatedBody body, IRealClock clock, bool noWebcam, string? notice) =>
        new(new SimulatedCameraProvider(body, clock) { Notice = notice }, SimulatedCameraProvider.DefaultDeviceName, IsSimulated: true, NoWebcam: noWebcam);

    /// <summary>Why the clip at <paramref name="path"/> cannot be played, as the window says it.</summary>
    private static string ClipProblem(string path) =>
        Directory.Exists(path) ? "文件夹里没有可播放的 PNG 或 JPEG 画面"
        : !File.Exists(path) ? "找不到这个文件或文件夹"
        : path.EndsWith(".avi", StringComparison.OrdinalIgnoreCase) ? "不是可播放的 MJPEG .avi 文件"
        : "它既不是画面文件夹，也不是 .avi 文件";

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));

    private static string QuotedInChinese(IEnumerable<string> names) => string.Join("、", names.Select(n => $"“{n}”"));
}
