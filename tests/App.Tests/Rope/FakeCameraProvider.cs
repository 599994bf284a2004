using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

/// <summary>Lists the devices a test puts in and opens a <see cref="FakeCameraSource"/> for any of them, and
/// for the simulated body when <see cref="OffersSimulated"/> is set.</summary>
internal sealed class FakeCameraProvider : ICameraProvider
{
    public List<CameraDevice> DeviceList { get; } = [];

    public IReadOnlyList<CameraDevice> Devices => DeviceList;

    public bool OffersSimulated { get; set; }

    public string? Notice { get; set; }

    /// <summary>Size and rotation of the frames of a source opened next.</summary>
    public (int Width, int Height, int Angle) Frame { get; set; } = (720, 1280, 0);

    public List<string> Opened { get; } = [];

    public List<FakeCameraSource> Sources { get; } = [];

    public FakeCameraSource? Last => Sources.Count > 0 ? Sources[^1] : null;

    public ICameraSource? Open(string deviceName, int width, int height, int fps)
    {
        Opened.Add(deviceName);
        var known = DeviceList.Any(d => d.Name == deviceName) || (OffersSimulated && deviceName == CameraOpening.SimulatedDeviceName);
        if (!known) return null;
        var source = new FakeCameraSource(deviceName, Frame.Width, Frame.Height, Frame.Angle);
        Sources.Add(source);
        return source;
    }
}
