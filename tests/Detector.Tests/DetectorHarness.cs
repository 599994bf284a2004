using System.Text;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Detector.Tests;

/// <summary>An <see cref="ActionDetector"/> on a manual clock with a temporary model folder and owned out-buffers.</summary>
internal sealed unsafe class DetectorHarness : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-detector-" + Guid.NewGuid().ToString("N"));

    public DetectorHarness()
    {
        Directory.CreateDirectory(folder);
        Detector = new ActionDetector(Clock);
    }

    public ManualClock Clock { get; } = new();

    public ActionDetector Detector { get; }

    public SimulatedBody Body => Detector.SimulatedBody;

    public byte[] Skip { get; } = new byte[ActionRecordLayout.SkipSize];

    public byte[] Squat { get; } = new byte[ActionRecordLayout.SquatSize];

    public float[] Points { get; } = new float[ActionRecordLayout.PointFloats];

    public int BodyIsExist { get; private set; }

    /// <summary>Writes a model file and returns its path.</summary>
    public string WriteModel(string content)
    {
        var path = Path.Combine(folder, "body.model");
        File.WriteAllText(path, content);
        return path;
    }

    public string MissingPath => Path.Combine(folder, "missing.model");

    public int Init(string path, int type = 1)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes) return Detector.jr_st_action_init(p, type);
    }

    /// <summary>Inits with the simulated-body descriptor.</summary>
    public void InitSimulated() => Assert.Equal(0, Init(WriteModel("zumvo-simulated-body 1\n")));

    public int DetectSkip(int width = 1280, int height = 720, int rotation = 1)
    {
        byte* image = stackalloc byte[4];
        fixed (byte* r = Skip)
        fixed (float* p = Points)
            return Detector.jr_st_action_detect_skip(image, width, height, width * 4, rotation, 1, r, p);
    }

    public int DetectSquat(int width = 1280, int height = 720, int rotation = 1)
    {
        byte* image = stackalloc byte[4];
        fixed (byte* r = Squat)
        fixed (float* p = Points)
            return Detector.jr_st_action_detect_squat(image, width, height, width * 4, rotation, 1, r, p);
    }

    public int DetectFruit(int width = 1280, int height = 720, int rotation = 1)
    {
        byte* image = stackalloc byte[4];
        int exist = -1;
        int code;
        fixed (float* p = Points) code = Detector.jr_st_action_detect_fruit(image, width, height, width * 4, rotation, 1, p, &exist);
        BodyIsExist = exist;
        return code;
    }

    /// <summary>Moves the clock and the simulated body on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Body.Advance(seconds);
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> as the game does: frames of <paramref name="frameSeconds"/> each first run the
    /// detections due at <paramref name="perSecond"/> a second (fixed steps from an accumulator, each calling
    /// <paramref name="detect"/>), then move the body on by the frame's time, as its controls do.
    /// </summary>
    public void Play(double seconds, double perSecond, double frameSeconds, Action detect)
    {
        var step = 1 / perSecond;
        var due = 0.0;
        for (var t = 0.0; t < seconds - 1e-9; t += frameSeconds)
        {
            Clock.Advance(frameSeconds);
            for (due += frameSeconds; due >= step - 1e-9; due -= step) detect();
            Body.Advance(frameSeconds);
        }
    }

    /// <summary>The six where-to-stand flags of a record's location block, in record order, as a string of 0 and 1.</summary>
    public static string Flags(byte[] record, int block) =>
        string.Concat(Enumerable.Range(0, ActionRecordLayout.LocationSize / 4).Select(i => Int(record, block + 4 * i)));

    public static int Int(byte[] record, int offset) => BitConverter.ToInt32(record, offset);

    public static float Float(byte[] record, int offset) => BitConverter.ToSingle(record, offset);

    public float X(int point) => Points[3 * point];

    public float Y(int point) => Points[3 * point + 1];

    public float Confidence(int point) => Points[3 * point + 2];

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
