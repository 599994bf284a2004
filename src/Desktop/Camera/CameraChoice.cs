using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>The camera chosen at start: the provider to register, the device it lists first, and whether it is
/// the simulated body because no webcam was found (the UI says so and offers the body's controls).</summary>
public sealed record CameraChoice(ICameraProvider Provider, string DeviceName, bool IsSimulated, bool NoWebcam);
