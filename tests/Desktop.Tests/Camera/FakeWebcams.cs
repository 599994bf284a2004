/*
 * Stands in for real capture hardware behind IWebcamBackend, with every outcome set by the test. A
 * test fills the device list, or uses With, and may set exceptions to be thrown on listing,
 * opening or starting. Open records each FakeDevice it hands out, and the test then calls Deliver
 * on it to push frames into the handler given to Open.
 */
using Zumvo.Desktop.Camera;

namespace Zumvo.Desktop.Tests.Camera;

/// <summary>A capture backend that lists what it is given and hands frames in on the test's thread.</summary>
internal sealed class FakeWebcams : IWebcamBackend
{
    public static readonly WebcamFormat Mjpeg720 = new(WebcamPixelFormat.Jpeg, 1280, 720, 30);

    public List<WebcamInfo> Listed { get; } = [];

    public Exception? ListFailure { get; set; }

    public Exception? OpenFailure { get; set; }

    public List<FakeDevice> Opened { get; } = [];

    public static FakeWebcams With(params string[] names)
    {
        var fake = new FakeWebcams();
        foreach (var n in names) fake.Listed.Add(new WebcamInfo(n, [Mjpeg720]));
        return fake;
    }

    /// <summary>
    /// Hands out the live list, so a device added to Listed later shows up in results already
    /// returned.
    /// </summary>
    public IReadOnlyList<WebcamInfo> ListDevices() => ListFailure is { } e ? throw e : Listed;

    public IWebcamDevice Open(WebcamInfo device, int formatIndex, WebcamFrameHandler onFrame)
    {
        // Thrown before the device is made, so a failed open adds nothing to Opened.
        if (OpenFailure is { } e) throw e;
        var d = new FakeDevice(device, formatIndex, onFrame);
        Opened.Add(d);
        return d;
    }

    public sealed class FakeDevice(WebcamInfo info, int formatIndex, WebcamFrameHandler onFrame) : IWebcamDevice
    {
        public WebcamInfo Info { get; } = info;

        public int FormatIndex { get; } = formatIndex;

        public bool Started { get; private set; }

        public bool Disposed { get; private set; }

        public Exception? StartFailure { get; set; }

        /// <summary>Delivers a frame as the capture thread would, whether started or not.</summary>
        public void Deliver(byte[] frame) => onFrame(frame);

        /// <summary>
        /// The throw happens before the assignment, so a failed start leaves Started as it was.
        /// </summary>
        public void Start() => Started = StartFailure is null ? true : throw StartFailure;

        public void Stop() => Started = false;

        /// <summary>
        /// Only sets the flag: Started keeps its value and Deliver still reaches the handler, so a
        /// frame arriving late can be played out.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
