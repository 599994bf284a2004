using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>Offers the simulated body, drawn as a mannequin, as the only camera.</summary>
public sealed class SimulatedCameraProvider : ICameraProvider
{
    /// <summary>The name of its one device.</summary>
    public const string DefaultDeviceName = "Simulated body";

    private readonly SimulatedBody body;
    private readonly IRealClock clock;

    public SimulatedCameraProvider(SimulatedBody body, IRealClock clock)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(clock);
        this.body = body;
        this.clock = clock;
    }

    public IReadOnlyList<CameraDevice> Devices { get; } = [new CameraDevice(DefaultDeviceName, IsFrontFacing: true)];

    /// <summary>Why the simulated body stands in for the camera that was asked for; none when nothing was asked for.</summary>
    public string? Notice { get; init; }

    /// <summary>A new mannequin source (the size and rate asked for are ignored: 720 × 1280 at 30 a second); none
    /// with a log line for another name.</summary>
    public ICameraSource? Open(string deviceName, int width, int height, int fps)
    {
        if (deviceName == DefaultDeviceName) return new SimulatedCameraSource(body, clock);
        Log.Warning($"no camera named \"{deviceName}\"; the simulated body is \"{DefaultDeviceName}\"");
        return null;
    }
}
