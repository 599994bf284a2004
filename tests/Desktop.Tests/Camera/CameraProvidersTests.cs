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

    private CameraChoice Choose(string? clip, string? camera, params string[] webcams) =>
        CameraProviders.Choose(clip, 30, camera, body, clock, () => new WebcamProvider(FakeWebcams.With(webcams)));

    [Theory]
    [InlineData("", null, "Simulated body", "no webcam: using the simulated body")]
    [InlineData("", "Cam", "Simulated body", "no webcam: using the simulated body")]
    [InlineData("USB Camera;Integrated Webcam", null, "USB Camera", "camera: webcam \"USB Camera\"")]
    [InlineData("USB Camera;Integrated Webcam", "integrated", "Integrated Webcam", "camera: webcam \"Integrated Webcam\"")]
    [InlineData("USB Camera;Integrated Webcam", "Logi", "USB Camera", "no webcam named \"Logi\" (found: \"USB Camera\", \"Integrated Webcam\"); using \"USB Camera\"")]
    public void WebcamsAreChosenByNameOrOrderAndTheSimulatedBodyStandsInForNone(string webcams, string? camera, string expected, string line)
    {
        using var log = Log.Capture();

        var choice = Choose(null, camera, webcams.Split(';', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(expected, choice.DeviceName);
        Assert.Equal(expected, choice.Provider.Devices[0].Name);
        Assert.Equal(webcams.Length == 0, choice.IsSimulated);
        Assert.Equal(webcams.Length == 0, choice.NoWebcam);
        Assert.True(log.Contains(line), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Equal(webcams.Length == 0 ? 1 : 0, log.Lines.Count(l => l.Message == CameraProviders.NoWebcamLine));
    }

    [Fact]
    public void AClipIsPlayedWithoutLookingForWebcams()
    {
        folder.Frame("1.png", 1);
        var looked = false;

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
    public void AClipThatCannotBePlayedFallsBackToTheSimulatedBody()
    {
        using var log = Log.Capture();

        var choice = Choose(Path.Combine(folder.Path, "missing"), null, "Cam");

        Assert.IsType<SimulatedCameraProvider>(choice.Provider);
        Assert.True(choice.IsSimulated);
        Assert.False(choice.NoWebcam);
        Assert.True(log.Contains("cannot be played"));
    }

    [Fact]
    public void TheChosenProviderOpensTheDeviceItNames()
    {
        var choice = Choose(null, "B", "A", "B");

        using var source = choice.Provider.Open(choice.DeviceName, 1280, 720, 30);

        Assert.Equal("B", source?.DeviceName);
    }
}
