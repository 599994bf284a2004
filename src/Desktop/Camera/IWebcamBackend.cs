namespace Zumvo.Desktop.Camera;

/// <summary>The capture library behind <see cref="WebcamProvider"/>, so that listing and opening can be tested
/// without a webcam. Both methods throw when the system fails.</summary>
internal interface IWebcamBackend
{
    /// <summary>The webcams present now.</summary>
    IReadOnlyList<WebcamInfo> ListDevices();

    /// <summary>Opens <paramref name="device"/> in its mode number <paramref name="formatIndex"/>; frames go to
    /// <paramref name="onFrame"/> on a capture thread once started, one call at a time.</summary>
    IWebcamDevice Open(WebcamInfo device, int formatIndex, WebcamFrameHandler onFrame);
}
