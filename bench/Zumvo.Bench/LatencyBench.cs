using System.Diagnostics;
using System.Globalization;
using Zumvo.Detector;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>
/// Motion-to-count latency: a clip of hops of a painted person at 30 fps (two and three hops a second) through the
/// real pose model and the jump analysis. For each hop, the delay from the frame in which the feet are back on the
/// floor to the frame in which the jump is counted, plus the time the detection of that frame took; negative when the
/// count comes before the landing.
/// </summary>
internal static unsafe class LatencyBench
{
    private const int Fps = 30;
    private const int Width = 720;
    private const int Height = 1280;

    public static void Run()
    {
        var model = PoseBench.ModelPath();
        if (model is null)
        {
            Console.WriteLine("latency benchmark skipped: no converted pose model (./zumvo bench makes it)");
            return;
        }
        var path = System.Text.Encoding.UTF8.GetBytes(model + "\0");
        var clock = new ManualClock();
        using var detector = new ActionDetector(clock);
        fixed (byte* p = path)
        {
            if (detector.jr_st_action_init(p, 1) != DetectorResult.Ok) throw new InvalidOperationException("the pose model did not load");
        }

        var (lifts, landings) = Clip();
        var counts = new List<(int Frame, double Ms)>();
        var record = new byte[ActionRecordLayout.SkipSize];
        var points = new float[ActionRecordLayout.PointFloats];
        var person = new PersonPose(CentreX: 360, Feet: 1000, Height: 500);
        for (var f = 0; f < lifts.Length; f++)
        {
            var frame = PersonPicture.Paint(person with { Lift = lifts[f] }, Width, Height);
            clock.Advance(1.0 / Fps);
            var start = Stopwatch.GetTimestamp();
            fixed (byte* image = frame)
            fixed (byte* r = record)
            fixed (float* pts = points)
            {
                if (detector.jr_st_action_detect_skip(image, Width, Height, Width * 4, 0, (uint)f, r, pts) != DetectorResult.Ok) throw new InvalidOperationException("detection failed");
            }
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (BitConverter.ToInt32(record, ActionRecordLayout.SkipCountState) == 1) counts.Add((f, ms));
        }

        // Each count belongs to the latest landing at or before it that has no count yet.
        var delays = new List<double>();
        var next = 0;
        foreach (var (frame, ms) in counts)
        {
            while (next + 1 < landings.Count && landings[next + 1] <= frame) next++;
            if (next >= landings.Count || landings[next] > frame + Fps / 4) continue;
            delays.Add((frame - landings[next]) * 1000.0 / Fps + ms);
            next++;
        }
        delays.Sort();
        var line = delays.Count == 0
            ? $"motion-to-count latency (hops at 2 and 3 a second, 30 fps, pose model): no jump counted of {landings.Count}"
            : string.Create(CultureInfo.InvariantCulture,
                $"motion-to-count latency (hops at 2 and 3 a second, 30 fps, pose model): median {delays[delays.Count / 2]:0.0} ms, p95 {delays[Math.Min(delays.Count - 1, (int)(delays.Count * 0.95))]:0.0} ms, {counts.Count} counted of {landings.Count} hops");
        Console.WriteLine(line);
    }

    // The person's lift off the floor per frame (1 s standing, 12 hops at two a second, 12 at three, 1 s standing)
    // and the frames in which each hop lands.
    private static (float[] Lifts, List<int> Landings) Clip()
    {
        var lifts = new List<float>();
        var landings = new List<int>();
        void Stand(double seconds)
        {
            for (var i = 0; i < seconds * Fps; i++) lifts.Add(0);
        }
        void Hops(int count, double period)
        {
            var air = (int)Math.Round(0.7 * period * Fps);
            var ground = (int)Math.Round(period * Fps) - air;
            for (var h = 0; h < count; h++)
            {
                for (var i = 1; i <= air; i++) lifts.Add(0.08f * 500 * MathF.Sin(MathF.PI * i / (air + 1)));
                landings.Add(lifts.Count);
                for (var i = 0; i < ground; i++) lifts.Add(0);
            }
        }
        Stand(1);
        Hops(12, 0.5);
        Stand(0.5);
        Hops(12, 1.0 / 3);
        Stand(1);
        return ([.. lifts], landings);
    }
}
