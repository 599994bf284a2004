using System.Numerics;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// The simulated body as a camera: a friendly mannequin in the body's pose, 720 × 1280, up to 30 pictures a second
/// of the real clock, so the screen is never dark without a webcam. The body is not thread-safe, so pictures are
/// drawn on the thread that asks (the main thread), when a member is read and a picture is due.
/// </summary>
public sealed class SimulatedCameraSource : ICameraSource
{
    /// <summary>Pictures drawn per second of the real clock, at most.</summary>
    public const double FramesPerSecond = 30;

    private readonly object gate = new();
    private readonly SimulatedBody body;
    private readonly IRealClock clock;
    private readonly FrameExchange exchange = new();
    private readonly Vector2[] points = new Vector2[17];
    private MannequinPainter? painter = new();
    private byte[] back = FrameExchange.NewBuffer();
    private bool playing;
    private double nextFrameTime;

    public SimulatedCameraSource(SimulatedBody body, IRealClock clock, string deviceName = SimulatedCameraProvider.DefaultDeviceName)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(clock);
        this.body = body;
        this.clock = clock;
        DeviceName = deviceName;
    }

    public string DeviceName { get; }

    public int Width => Pump().HasFrame ? PortraitCrop.Width : 0;

    public int Height => Pump().HasFrame ? PortraitCrop.Height : 0;

    public int RotationAngle => 0;

    public bool IsPlaying
    {
        get
        {
            lock (gate) return playing;
        }
    }

    public long FrameCount => Pump().FrameCount;

    /// <summary>Starts drawing; the first picture is drawn when next asked for.</summary>
    public void Play()
    {
        lock (gate)
        {
            if (playing || painter is null) return;
            playing = true;
            nextFrameTime = clock.Now;
        }
    }

    public void Stop()
    {
        lock (gate) playing = false;
    }

    public bool CopyFrame(Span<byte> rgba) => Pump().CopyFrame(rgba);

    public bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba) => Pump().ReadBlock(x, y, width, height, rgba);

    public void Dispose()
    {
        lock (gate)
        {
            playing = false;
            painter?.Dispose();
            painter = null;
        }
    }

    private FrameExchange Pump()
    {
        lock (gate)
        {
            if (!playing || painter is null) return exchange;
            var now = clock.Now;
            if (now < nextFrameTime) return exchange;
            // Keep to the 30 a second grid, but do not draw a burst to catch up after a stall.
            nextFrameTime += 1 / FramesPerSecond;
            if (nextFrameTime <= now) nextFrameTime = now + 1 / FramesPerSecond;
            var present = body.ReadPoints(points, PortraitCrop.Width, PortraitCrop.Height);
            painter.Paint(points, present, back);
            exchange.Publish(ref back);
        }
        return exchange;
    }
}
