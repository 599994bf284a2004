using System.Text;
using Zumvo.Detector;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>
/// The detector with the real pose model: starting a session (load and warm-up), and one jump-rope detection of a
/// 720 × 1280 RGBA camera frame of a person (preprocessing, the model on one thread, the analysis, the records).
/// </summary>
internal static unsafe class PoseBench
{
    public static void Run()
    {
        var model = ModelPath();
        if (model is null)
        {
            Console.WriteLine("pose benchmarks skipped: no converted pose model (./zumvo bench makes it)");
            return;
        }
        var path = Encoding.UTF8.GetBytes(model + "\0");

        Harness.Run("pose session start + warm-up", () =>
        {
            using var detector = new ActionDetector();
            fixed (byte* p = path)
            {
                if (detector.jr_st_action_init(p, 1) != DetectorResult.Ok) throw new InvalidOperationException("the pose model did not load");
            }
        }, warmup: 1, iterations: 10);

        var clock = new ManualClock();
        using var running = new ActionDetector(clock);
        fixed (byte* p = path)
        {
            if (running.jr_st_action_init(p, 1) != DetectorResult.Ok) throw new InvalidOperationException("the pose model did not load");
        }
        var frame = PersonPicture.Paint(new PersonPose());
        var record = new byte[ActionRecordLayout.SkipSize];
        var points = new float[ActionRecordLayout.PointFloats];
        Harness.Run("detection per frame (720 x 1280 RGBA in, records out)", () =>
        {
            clock.Advance(1.0 / 30);
            fixed (byte* image = frame)
            fixed (byte* r = record)
            fixed (float* pts = points)
            {
                if (running.jr_st_action_detect_skip(image, 720, 1280, 720 * 4, 0, 1, r, pts) != DetectorResult.Ok) throw new InvalidOperationException("detection failed");
            }
        }, warmup: 100, iterations: 1000);

        // A far person (a fifth of the picture's height): the model looks at the crop around them.
        var far = PersonPicture.Paint(new PersonPose(CentreX: 300, Feet: 1000, Height: 256));
        Harness.Run("detection per frame, far person in the crop (720 x 1280 RGBA in, records out)", () =>
        {
            clock.Advance(1.0 / 30);
            fixed (byte* image = far)
            fixed (byte* r = record)
            fixed (float* pts = points)
            {
                if (running.jr_st_action_detect_skip(image, 720, 1280, 720 * 4, 0, 1, r, pts) != DetectorResult.Ok) throw new InvalidOperationException("detection failed");
            }
        }, warmup: 100, iterations: 1000);
    }

    // The model ./zumvo converts into .cache/models, else the packaged copy next to the program.
    public static string? ModelPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var converted = Path.Combine(dir.FullName, ".cache", "models", "movenet-lightning.onnx");
            if (File.Exists(Path.Combine(dir.FullName, "Zumvo.slnx")) && File.Exists(converted)) return converted;
        }
        var packaged = Path.Combine(AppContext.BaseDirectory, "models", "M_SenseME_EmBody_Upper_17_1.0.2.model");
        return File.Exists(packaged) ? packaged : null;
    }
}
