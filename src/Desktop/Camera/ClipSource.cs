using Zumvo.Engine;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// A recorded clip played as a camera: frames cropped and scaled to the portrait picture, shown at a fixed rate on
/// the real clock and looped. A worker thread decodes a few frames ahead into preallocated buffers; the frame due
/// at the clock's time is put on show when the main thread next asks the source anything. A frame that cannot be
/// read is logged once and skipped for good (the frame before stays on show for its time).
/// </summary>
public sealed class ClipSource : ICameraSource
{
    // Frames decoded ahead of the one on show (each a picture's worth of memory).
    private const int Ahead = 2;

    private readonly object gate = new();
    private readonly ClipFrames frames;
    private readonly IRealClock clock;
    private readonly double fps;
    private readonly FrameExchange exchange = new();
    private readonly Slot[] slots = new Slot[Ahead];
    private readonly bool[] bad;
    private readonly EncodedFrameDecoder decoder = new();
    private readonly Thread? worker;
    private byte[] readBuffer = [];

    private bool playing;
    private bool disposed;
    private int badCount;
    private double startTime;
    private long dueSeq;
    private long nextDecodeSeq;
    private long shownSeq = -1;

    internal ClipSource(string deviceName, ClipFrames frames, double fps, IRealClock clock, bool decodeOnWorker = true)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(clock);
        if (!(fps > 0) || !double.IsFinite(fps)) throw new ArgumentOutOfRangeException(nameof(fps), "needs a positive rate");
        DeviceName = deviceName;
        this.frames = frames;
        this.fps = fps;
        this.clock = clock;
        bad = new bool[frames.Count];
        for (var i = 0; i < slots.Length; i++) slots[i] = new Slot();
        if (decodeOnWorker)
        {
            worker = new Thread(RunWorker) { IsBackground = true, Name = "clip decoder" };
            worker.Start();
        }
    }

    public string DeviceName { get; }

    /// <summary>Frames in the clip, bad ones included.</summary>
    public int ClipFrameCount => frames.Count;

    /// <summary>Frames shown per second of the real clock.</summary>
    public double FramesPerSecond => fps;

    public int Width => Pump().HasFrame ? PortraitCrop.Width : 0;

    public int Height => Pump().HasFrame ? PortraitCrop.Height : 0;

    public int RotationAngle => 0;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>, unless no frame of the clip could be read.</summary>
    public bool IsPlaying
    {
        get
        {
            Pump();
            lock (gate) return playing && badCount < bad.Length;
        }
    }

    public long FrameCount => Pump().FrameCount;

    /// <summary>Starts, or carries on after the last frame shown, on the real clock's time now.</summary>
    public void Play()
    {
        lock (gate)
        {
            if (disposed || playing) return;
            playing = true;
            startTime = clock.Now - (shownSeq + 1) / fps;
            dueSeq = shownSeq + 1;
            Monitor.PulseAll(gate);
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            playing = false;
            Monitor.PulseAll(gate);
        }
    }

    public bool CopyFrame(Span<byte> rgba) => Pump().CopyFrame(rgba);

    public bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba) => Pump().ReadBlock(x, y, width, height, rgba);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            playing = false;
            Monitor.PulseAll(gate);
        }
        worker?.Join(TimeSpan.FromSeconds(2));
        frames.Dispose();
    }

    // Puts the frame due now on show, if it has been decoded.
    private FrameExchange Pump()
    {
        lock (gate)
        {
            if (!playing) return exchange;
            // The nudge keeps a frame's own start time from rounding down into the frame before.
            dueSeq = Math.Max(0, (long)Math.Floor((clock.Now - startTime) * fps + 1e-9));
            Monitor.PulseAll(gate);
        }
        if (worker is null)
        {
            while (DecodeOne())
            {
            }
        }
        lock (gate)
        {
            Slot? best = null;
            foreach (var s in slots)
            {
                if (s.State == SlotState.Ready && s.Seq <= dueSeq && (best is null || s.Seq > best.Seq)) best = s;
            }
            if (best is null || best.Seq <= shownSeq) return exchange;
            exchange.Publish(ref best.Buffer);
            shownSeq = best.Seq;
            foreach (var s in slots)
            {
                if (s.State == SlotState.Ready && s.Seq <= shownSeq) s.State = SlotState.Free;
            }
            Monitor.PulseAll(gate);
        }
        return exchange;
    }

    private void RunWorker()
    {
        while (true)
        {
            if (DecodeOne()) continue;
            lock (gate)
            {
                if (disposed) return;
                if (!CanDecode(out _)) Monitor.Wait(gate, TimeSpan.FromSeconds(1));
            }
        }
    }

    // Under the lock: a free slot to decode into, while playing and while some frame is readable.
    private bool CanDecode(out Slot? slot)
    {
        slot = null;
        if (disposed || !playing || badCount == bad.Length) return false;
        foreach (var s in slots)
        {
            if (s.State == SlotState.Free)
            {
                slot = s;
                return true;
            }
        }
        return false;
    }

    // Decodes the next frame not yet decoded (never one already overdue) into a free slot; false when there is
    // nothing to do now.
    private bool DecodeOne()
    {
        Slot? slot;
        long seq;
        int index;
        lock (gate)
        {
            if (!CanDecode(out slot)) return false;
            seq = Math.Max(nextDecodeSeq, dueSeq);
            while (bad[(int)(seq % bad.Length)]) seq++;
            index = (int)(seq % bad.Length);
            nextDecodeSeq = seq + 1;
            slot!.State = SlotState.Decoding;
        }

        bool ok;
        string error;
        try
        {
            ok = frames.Read(index, ref readBuffer, out var length, out error)
                && decoder.Decode(readBuffer.AsSpan(0, length), slot.Buffer, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (ok, error) = (false, e.Message);
        }

        var allBad = false;
        lock (gate)
        {
            if (ok)
            {
                slot.Seq = seq;
                slot.State = SlotState.Ready;
            }
            else
            {
                slot.State = SlotState.Free;
                bad[index] = true;
                badCount++;
                allBad = badCount == bad.Length;
            }
            Monitor.PulseAll(gate);
        }
        if (!ok)
        {
            Log.Warning($"clip {DeviceName}: skipping {frames.Describe(index)}: {error}");
            if (allBad) Log.Error($"clip {DeviceName}: no frame could be read; nothing to play");
        }
        return true;
    }

    private enum SlotState { Free, Decoding, Ready }

    private sealed class Slot
    {
        public byte[] Buffer = FrameExchange.NewBuffer();
        public long Seq = -1;
        public SlotState State;
    }
}
