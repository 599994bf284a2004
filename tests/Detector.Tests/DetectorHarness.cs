using System.Text;
using Zumvo.Detector;

namespace Zumvo.Detector.Tests;

/// <summary>An <see cref="ActionDetector"/> with a temporary model folder and owned out-buffers.</summary>
internal sealed unsafe class DetectorHarness : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-detector-" + Guid.NewGuid().ToString("N"));

    public DetectorHarness()
    {
        Directory.CreateDirectory(folder);
    }

    public ActionDetector Detector { get; } = new();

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
