namespace Zumvo.Engine;

/// <summary>Lists the platform's cameras and opens one; a world service.</summary>
public interface ICameraProvider
{
    /// <summary>The cameras available now (may be empty, and may change).</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>What to tell the user about this provider, as the platform words it: the camera that was asked for, why
    /// it cannot be used and what is offered in its place; none when the provider offers what was asked for.</summary>
    string? Notice => null;

    /// <summary>Opens a camera by device name asking for a size and rate (the source may deliver another size);
    /// none with a log line when it cannot be opened.</summary>
    ICameraSource? Open(string deviceName, int width, int height, int fps);
}
