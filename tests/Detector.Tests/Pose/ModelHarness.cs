using System.Numerics;
using System.Text;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Engine;

namespace Zumvo.Detector.Tests.Pose;

/// <summary>An <see cref="ActionDetector"/> on a manual clock with the converted pose model, and frames to feed it.</summary>
internal sealed unsafe class ModelHarness : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    public ManualClock Clock { get; } = new();

    public ActionDetector Detector { get; }

    public byte[] Skip { get; } = new byte[ActionRecordLayout.SkipSize];

    public byte[] Squat { get; } = new byte[ActionRecordLayout.SquatSize];

    public float[] Points { get; } = new float[ActionRecordLayout.PointFloats];

    public int BodyIsExist { get; private set; }

    public ModelHarness(bool init = true)
    {
        Detector = new ActionDetector(Clock);
        if (init) Assert.Equal(DetectorResult.Ok, Init(PoseModelFiles.Onnx));
    }

    public int Init(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes) return Detector.jr_st_action_init(p, 1);
    }

    public int DetectSkip(byte[] frame, int width = Width, int height = Height, int stride = Width * 4, int rotation = 0)
    {
        fixed (byte* image = frame)
        fixed (byte* r = Skip)
        fixed (float* p = Points)
            return Detector.jr_st_action_detect_skip(image, width, height, stride, rotation, 1, r, p);
    }

    public int DetectSquat(byte[] frame, int width = Width, int height = Height)
    {
        fixed (byte* image = frame)
        fixed (byte* r = Squat)
        fixed (float* p = Points)
            return Detector.jr_st_action_detect_squat(image, width, height, width * 4, 0, 1, r, p);
    }

    public int DetectFruit(byte[] frame, int width = Width, int height = Height, int stride = Width * 4, int rotation = 0)
    {
        int exist = -1, code;
        fixed (byte* image = frame)
        fixed (float* p = Points)
            code = Detector.jr_st_action_detect_fruit(image, width, height, stride, rotation, 1, p, &exist);
        BodyIsExist = exist;
        return code;
    }

    public Vector2 Point(int index) => new(Points[3 * index], Points[3 * index + 1]);

    public float Confidence(int index) => Points[3 * index + 2];

    public static int Int(byte[] record, int offset) => BitConverter.ToInt32(record, offset);

    public static float Float(byte[] record, int offset) => BitConverter.ToSingle(record, offset);

    /// <summary>The upright picture turned <paramref name="quarterTurns"/> anticlockwise, as a camera mounted that way
    /// delivers it (the detector turns it back with the same number of clockwise turns), rows
    /// <paramref name="stride"/> bytes apart with junk in the padding.</summary>
    public static byte[] AsCamera(byte[] upright, int quarterTurns, int stride, out int width, out int height)
    {
        int w = Width, h = Height;
        var turned = upright;
        for (var t = 0; t < quarterTurns; t++)
        {
            // Anticlockwise: new pixel (x, y) is old pixel (w - 1 - y, x); the new picture is h wide and w high.
            var next = new byte[turned.Length];
            for (var y = 0; y < w; y++)
                for (var x = 0; x < h; x++)
                    Buffer.BlockCopy(turned, (x * w + (w - 1 - y)) * 4, next, (y * h + x) * 4, 4);
            turned = next;
            (w, h) = (h, w);
        }
        (width, height) = (w, h);
        var framed = new byte[stride * h];
        Array.Fill(framed, (byte)0xA5);
        for (var y = 0; y < h; y++) Buffer.BlockCopy(turned, y * w * 4, framed, y * stride, w * 4);
        return framed;
    }

    public void Dispose() => Detector.Dispose();
}
