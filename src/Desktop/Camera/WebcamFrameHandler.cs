namespace Zumvo.Desktop.Camera;

/// <summary>Receives one frame as the capture library delivers it (bitmap file, JPEG or PNG bytes), on its thread;
/// the bytes are valid only during the call.</summary>
internal delegate void WebcamFrameHandler(ReadOnlySpan<byte> frame);
