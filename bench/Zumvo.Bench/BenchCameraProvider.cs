using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>Lists one front camera that opens as a <see cref="BenchCamera"/> of the given size.</summary>
internal sealed class BenchCameraProvider(int width, int height, int angle) : ICameraProvider
{
    public IReadOnlyList<CameraDevice> Devices { get; } = [new CameraDevice("Bench camera", true)];

    public ICameraSource? Open(string deviceName, int w, int h, int fps) => new BenchCamera(deviceName, width, height, angle);
}
