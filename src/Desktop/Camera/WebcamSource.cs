using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// An open webcam. Each frame is converted on the capture thread (bitmap, JPEG or PNG, cropped to the centre
/// portrait and scaled to 720 × 1280) into a buffer of its own and then swapped in as the newest picture, so the
/// main thread copies whole pictures only; rotation is always 0. Frames that cannot be read are skipped, each kind
/// of fault logged once.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly object convertGate = new();
    private readonly FrameExchange exchange = new();
    private readonly WebcamFrameConverter converter = new();
    private byte[] back = FrameExchange.NewBuffer();
    private IWebcamDevice? device;
    private volatile bool playing;
    private bool disposed;
    private string? lastFault;
    private long skipped;

    internal WebcamSource(string deviceName, WebcamFormat format)
    {
        DeviceName = deviceName;
        Format = format;
    }

    public string DeviceName { get; }

    /// <summary>The capture mode the webcam was opened in.</summary>
    internal WebcamFormat Format { get; }

    /// <summary>Frames received that could not be read.</summary>
    public long SkippedFrames => Interlocked.Read(ref skipped);

    public int Width => exchange.HasFrame ? PortraitCrop.Width : 0;

    public int Height => exchange.HasFrame ? PortraitCrop.Height : 0;

    public int RotationAngle => 0;

    public bool IsPlaying => playing;

    public long FrameCount => exchange.FrameCount;

    public void Play()
    {
        if (disposed || playing || device is null) return;
        try
        {
            device.Start();
            playing = true;
        }
        catch (Exception e)
        {
            Log.Warning($"webcam \"{DeviceName}\" could not start: {e.Message}");
        }
    }

    public void Stop()
    {
        if (!playing || device is null) return;
        playing = false;
        try
        {
            device.Stop();
        }
        catch (Exception e)
        {
            Log.Warning($"webcam \"{DeviceName}\" could not stop: {e.Message}");
        }
    }

    public bool CopyFrame(Span<byte> rgba) => exchange.CopyFrame(rgba);

    public bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba) => exchange.ReadBlock(x, y, width, height, rgba);

    public void Dispose()
    {
        if (disposed) return;
        Stop();
        disposed = true;
        try
        {
            device?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"webcam \"{DeviceName}\" could not be closed: {e.Message}");
        }
        device = null;
    }

    /// <summary>Hands over the opened device; once only.</summary>
    internal void Attach(IWebcamDevice opened) => device = device is null ? opened : throw new InvalidOperationException("already attached");

    /// <summary>One frame from the capture thread: converted and published, or skipped with a log line.</summary>
    internal void OnFrame(ReadOnlySpan<byte> frame)
    {
        if (!playing) return;
        string fault;
        lock (convertGate)
        {
            try
            {
                if (converter.Convert(frame, back, out fault))
                {
                    exchange.Publish(ref back);
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                fault = e.Message;
            }
            Interlocked.Increment(ref skipped);
            if (fault == lastFault) return;
            lastFault = fault;
        }
        Log.Warning($"webcam \"{DeviceName}\": frame skipped: {fault}");
    }
}
