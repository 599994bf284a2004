using Zumvo.Engine;

/// <summary>
/// Runs the detector on a thread of its own, one frame at a time. The main thread hands over copies of camera frames
/// (<see cref="Submit"/>): a frame waiting when a newer one comes is dropped as stale, so the worker always takes the
/// newest. The worker starts a frame only once the previous result was taken (<see cref="TryTake"/>), so no result is
/// lost and none is taken twice. Frames and results sit in buffers made once (again only for a new frame size): two
/// frame buffers, the waiting one (filled under the lock, a frame's copy) and the one being detected, which change
/// hands by swapping; the detection itself runs outside the lock. <see cref="Dispose"/> waits
/// for a detection in flight, so the bridge can be disposed right after.
/// </summary>
public sealed unsafe class DetectionWorker : IDisposable
{
    private readonly object gate = new();
    private readonly STMobile bridge;
    private readonly Func<double> stopwatch;
    private readonly DetectionStats? stats;
    private readonly Thread thread;
    private readonly DetectionResult scratch = new();
    private readonly DetectionResult finished = new();
    private Job pending = new();
    private Job working = new();
    private bool hasPending;
    private bool hasFinished;
    private bool busy;
    private bool stopping;
    private bool failureLogged;

    /// <summary>A worker detecting with <paramref name="bridge"/>, timing each detection with <paramref name="stopwatch"/> (seconds).</summary>
    public DetectionWorker(STMobile bridge, Func<double> stopwatch, DetectionStats? stats = null)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(stopwatch);
        this.bridge = bridge;
        this.stopwatch = stopwatch;
        this.stats = stats;
        thread = new Thread(Run) { IsBackground = true, Name = "detection" };
        thread.Start();
    }

    /// <summary>True while a frame waits or is being detected.</summary>
    public bool Busy
    {
        get { lock (gate) return hasPending || busy; }
    }

    /// <summary>True when no frame waits or is being detected and no result waits to be taken.</summary>
    public bool IsIdle
    {
        get { lock (gate) return !hasPending && !busy && !hasFinished; }
    }

    /// <summary>True once <see cref="Dispose"/> has begun.</summary>
    public bool IsStopping
    {
        get { lock (gate) return stopping; }
    }

    /// <summary>
    /// Hands over a copy of an RGBA frame of <paramref name="width"/> × <paramref name="height"/> (main thread). A frame
    /// still waiting is replaced and counted as stale. False for a frame shorter than its size or after <see cref="Dispose"/>.
    /// </summary>
    public bool Submit(DetectionKind kind, ReadOnlySpan<byte> rgba, int width, int height, int rotateType, uint frameId, long cameraFrame)
    {
        var bytes = (long)width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < bytes) return false;
        bool replaced;
        lock (gate)
        {
            if (stopping) return false;
            if (pending.Pixels is null || pending.Pixels.Length < bytes) pending.Pixels = GC.AllocateArray<byte>((int)bytes, pinned: true);
            rgba[..(int)bytes].CopyTo(pending.Pixels);
            (pending.Kind, pending.Width, pending.Height, pending.RotateType, pending.FrameId, pending.CameraFrame) = (kind, width, height, rotateType, frameId, cameraFrame);
            replaced = hasPending;
            hasPending = true;
            Monitor.PulseAll(gate);
        }
        if (replaced) stats?.Dropped();
        return true;
    }

    /// <summary>Copies the newest finished result into <paramref name="into"/> (main thread); false when there is none not taken before.</summary>
    public bool TryTake(DetectionResult into)
    {
        lock (gate)
        {
            if (!hasFinished) return false;
            into.CopyFrom(finished);
            hasFinished = false;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Waits until a result is ready to take or nothing is in flight; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitForResult(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (!hasFinished && (hasPending || busy) && !stopping)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>Stops the worker: a waiting frame is dropped, a detection in flight finishes first. Safe to repeat.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (Thread.CurrentThread != thread) thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                while (!stopping && !(hasPending && !hasFinished)) Monitor.Wait(gate);
                if (stopping) return;
                (pending, working) = (working, pending);
                hasPending = false;
                busy = true;
            }
            Detect(working);
            lock (gate)
            {
                finished.CopyFrom(scratch);
                hasFinished = true;
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Detect(Job job)
    {
        var start = stopwatch();
        try
        {
            fixed (byte* image = job.Pixels) scratch.Detect(bridge, job.Kind, image, job.Width, job.Height, job.RotateType, job.FrameId);
        }
        catch (Exception e)
        {
            scratch.Code = STMobile.ResultUnavailable;
            if (!failureLogged) Log.Error("detection failed on the worker: " + e.Message);
            failureLogged = true;
        }
        scratch.CameraFrame = job.CameraFrame;
        scratch.Seconds = stopwatch() - start;
        stats?.Record(scratch.Seconds);
    }

    private sealed class Job
    {
        public byte[]? Pixels;
        public DetectionKind Kind;
        public int Width;
        public int Height;
        public int RotateType;
        public uint FrameId;
        public long CameraFrame;
    }
}
