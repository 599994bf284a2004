namespace Zumvo.Desktop.Camera;

/// <summary>A webcam as the capture backend lists it: its name, its modes in the backend's order, and the backend's
/// own handle for opening it.</summary>
internal sealed record WebcamInfo(string Name, IReadOnlyList<WebcamFormat> Formats, object? Handle = null);
