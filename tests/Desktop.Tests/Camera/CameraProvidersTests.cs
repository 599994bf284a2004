/*
 * Checks which camera CameraProviders.Choose settles on for a given clip, webcam name and set of
 * webcams, and what it tells the log and the user. Webcams come from FakeWebcams and time from
 * ManualClock, so no hardware takes part. Most tests go through the Choose helper and examine the
 * returned CameraChoice; the last one also opens the device it names.
 */
using Zumvo.Desktop.Camera;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

public class CameraProvidersTests : IDisposable
{
    private readonly ClipFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly SimulatedBody body = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The webcam provider is passed as a factory, so Choose decides whether webcams are looked up
    /// at all.
    /// </summary>
    private CameraChoice Choose(string? clip, string? camera, params string[] webcams) =>
        CameraProviders.Choose(clip, 30, camera, body, clock, () => new WebcamProvider(FakeWebcams.With(webcams)));

    /// <summary>
    /// A name matches without regard to case and on a part of it: "integrated" finds "Integrated
    /// Webcam". "cam" fits both "Cam A" and "Cam B", so the first webcam in the list, "Logitech",
    /// is used although it doesn't match. The notice is null where nothing that was asked for had
    /// to be replaced.
    /// </summary>
    [Theory]
    [InlineData("", null, "Simulated body", "no webcam: using the simulated body", null)]
    [InlineData("", "Cam", "Simulated body", "no webcam named \"Cam\" (no webcam found): using the simulated body",
        "未找到摄像头“Cam”：这台电脑上没有可用的摄像头。已改用模拟身体（空格键跳一下）")]
    [InlineData("USB Camera;Integrated Webcam", null, "USB Camera", "camera: webcam \"USB Camera\"", null)]
    [InlineData("USB Camera;Integrated Webcam", "integrated", "Integrated Webcam", "camera: webcam \"Integrated Webcam\"", null)]
    [InlineData("USB Camera;Integrated Webcam", "Logi", "USB Camera", "no webcam named \"Logi\" (found: \"USB Camera\", \"Integrated Webcam\"); using \"USB Camera\"",
        "未找到摄像头“Logi”（这台电脑上有：“USB Camera”、“Integrated Webcam”），已改用“USB Camera”。")]
    [InlineData("Logitech;Cam A;Cam B", "cam", "Logitech", "the webcam name \"cam\" fits several webcams (\"Cam A\", \"Cam B\"); using \"Logitech\"",
        "摄像头名称“cam”对应多个摄像头（“Cam A”、“Cam B”），已改用“Logitech”。")]
    public void WebcamsAreChosenByNameOrOrderAndWhatWasAskedForIsNamedWhenItCannotBeUsed(string webcams, string? camera, string expected, string line, string? notice)
    {
        using var log = Log.Capture();

        // Dropping empty entries turns "" into no webcams instead of one with an empty name.
        var choice = Choose(null, camera, webcams.Split(';', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(expected, choice.DeviceName);
        // The chosen device must head the provider's list, even when it was found second, as
        // "Integrated Webcam" is.
        Assert.Equal(expected, choice.Provider.Devices[0].Name);
        Assert.Equal(webcams.Length == 0, choice.IsSimulated);
        Assert.Equal(webcams.Length == 0, choice.NoWebcam);
        Assert.True(log.Contains(line), string.Join("\n", log.Lines.Select(l => l.Message)));
        // The general line is logged once when no name was asked for; with a name, the line naming
        // it takes its place.
        Assert.Equal(webcams.Length == 0 && camera is null ? 1 : 0, log.Lines.Count(l => l.Message == CameraProviders.NoWebcamLine));
        Assert.Equal(notice, choice.Provider.Notice);
    }

    [Theory]
    [InlineData("missing", "no such file or folder", "找不到这个文件或文件夹")]
    [InlineData("empty folder", "the folder holds no .png or .jpg frames", "文件夹里没有可播放的 PNG 或 JPEG 画面")]
    [InlineData("text file", "not a folder of frames or an .avi file", "它既不是画面文件夹，也不是 .avi 文件")]
    [InlineData("bad avi", "not an AVI file", "不是可播放的 MJPEG .avi 文件")]
    public void AClipThatCannotBePlayedIsNamedWithWhyAndTheSimulatedBodyStandsIn(string what, string why, string whyInChinese)
    {
        using var log = Log.Capture();
        var path = what switch
        {
            "missing" => Path.Combine(folder.Path, "missing"),
            "empty folder" => Directory.CreateDirectory(Path.Combine(folder.Path, "empty")).FullName,
            "text file" => folder.Write("notes.txt", [1]),
            _ => folder.Write("clip.avi", [1, 2, 3, 4]),
        };

        // A webcam is present, yet a clip that fails is replaced by the simulated body and not by
        // "Cam"; NoWebcam therefore stays false.
        var choice = Choose(path, null, "Cam");

        Assert.IsType<SimulatedCameraProvider>(choice.Provider);
        Assert.True(choice.IsSimulated);
        Assert.False(choice.NoWebcam);
        // The expected text stops after the reason, so whatever the log line adds behind it is
        // left unchecked.
        Assert.True(log.Contains($"the clip {path} cannot be played ({why}"), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Equal($"片段 {path} 无法播放：{whyInChinese}。已改用模拟身体（空格键跳一下）", choice.Provider.Notice);
    }

    [Fact]
    public void ABodyScriptMovesTheSimulatedBodyAndTheWindowSaysSo()
    {
        // The script file is never created here: the choice and its notice must not depend on its
        // existence. The notice shows the file name without its folder.
        var options = new DesktopOptions { DataDir = folder.Path, LogPath = Path.Combine(folder.Path, "log"), SimScriptPath = Path.Combine(folder.Path, "body.txt") };

        var choice = CameraProviders.Choose(options, body, clock);

        Assert.True(choice.IsSimulated);
        Assert.Equal("模拟身体按脚本 body.txt 运动，不使用摄像头。", choice.Provider.Notice);
    }

    [Fact]
    public void AClipIsPlayedWithoutLookingForWebcams()
    {
        folder.Frame("1.png", 1);
        var looked = false;

        // The rate of 12 differs from the helper's 30, which shows that it reaches the provider.
        // The flag would reveal any call of the webcam factory.
        var choice = CameraProviders.Choose(folder.Path, 12, null, body, clock, () =>
        {
            looked = true;
            return new WebcamProvider(FakeWebcams.With("Cam"));
        });

        var clip = Assert.IsType<ClipProvider>(choice.Provider);
        Assert.Equal(12, clip.FramesPerSecond);
        Assert.Equal(clip.DeviceName, choice.DeviceName);
        Assert.False(choice.IsSimulated);
        Assert.False(looked);
    }

    [Fact]
    public void TheChosenProviderOpensTheDeviceItNames()
    {
        // Asks for the second of two webcams, so a provider that simply opened the first would
        // fail.
        var choice = Choose(null, "B", "A", "B");

        using var source = choice.Provider.Open(choice.DeviceName, 1280, 720, 30);

        Assert.Equal("B", source?.DeviceName);
    }
}
