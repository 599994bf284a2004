using FlashCap;

namespace Zumvo.Desktop.Camera;

/// <summary>Webcams through FlashCap (V4L2 on Linux, DirectShow on Windows, AVFoundation on macOS). Frames arrive
/// as FlashCap hands them over: JPEG bytes for MJPEG modes, otherwise a bitmap file (YUV modes transcoded to
/// 24-bit RGB), in buffers FlashCap reuses.</summary>
internal sealed class FlashCapBackend : IWebcamBackend
{
    public IReadOnlyList<WebcamInfo> ListDevices()
    {
        var list = new List<WebcamInfo>();
        foreach (var descriptor in new CaptureDevices().EnumerateDescriptors())
        {
            var formats = descriptor.Characteristics
                .Select(c => new WebcamFormat(Map(c.PixelFormat), c.Width, c.Height, (double)c.FramesPerSecond))
                .ToArray();
            list.Add(new WebcamInfo(descriptor.Name, formats, descriptor));
        }
        return list;
    }

    public IWebcamDevice Open(WebcamInfo device, int formatIndex, WebcamFrameHandler onFrame)
    {
        var descriptor = (CaptureDeviceDescriptor)device.Handle!;
        var characteristics = descriptor.Characteristics[formatIndex];
        // One frame queued at most: when conversion falls behind, FlashCap drops frames instead of piling them up.
        var capture = descriptor.OpenAsync(characteristics, TranscodeFormats.Auto, false, 1,
            scope => onFrame(scope.Buffer.ReferImage().AsSpan())).GetAwaiter().GetResult();
        return new Device(capture);
    }

    private static WebcamPixelFormat Map(PixelFormats format) => format switch
    {
        PixelFormats.JPEG => WebcamPixelFormat.Jpeg,
        PixelFormats.YUYV => WebcamPixelFormat.Yuyv,
        PixelFormats.UYVY => WebcamPixelFormat.Uyvy,
        PixelFormats.RGB24 => WebcamPixelFormat.Rgb24,
        PixelFormats.RGB32 or PixelFormats.ARGB32 => WebcamPixelFormat.Rgb32,
        PixelFormats.PNG => WebcamPixelFormat.Png,
        _ => WebcamPixelFormat.Unsupported,
    };

    private sealed class Device(CaptureDevice capture) : IWebcamDevice
    {
        public void Start() => capture.StartAsync().GetAwaiter().GetResult();

        public void Stop() => capture.StopAsync().GetAwaiter().GetResult();

        public void Dispose() => capture.Dispose();
    }
}
