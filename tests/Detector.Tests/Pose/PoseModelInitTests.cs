/*
 * Checks how initialisation treats the file at the given path: a usable model, damaged bytes, no
 * file, or the descriptor of the simulated body. Tests write their files into a temporary folder
 * of their own and call Init on a harness that has loaded nothing yet. A detection afterwards
 * shows the outcome, returning Ok or NotInitialised.
 */
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Engine;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests.Pose;

public sealed class PoseModelInitTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running at the same time cannot
    /// overwrite each other's models.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-pose-" + Guid.NewGuid().ToString("N"));
    private readonly ModelHarness h = new(init: false);
    private readonly byte[] person = PersonPicture.Paint(new PersonPose());

    public PoseModelInitTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // The detector is disposed first, so nothing it may hold open in the folder blocks the
        // delete. An IOException from the delete is swallowed and leaves the folder behind without
        // failing the test.
        h.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each case pairs a label for the failure message with a function from the good model's bytes
    /// to the damaged ones; the last two ignore their input.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenModels => new()
    {
        { "cut to half", m => m[..(m.Length / 2)] },
        { "cut to 100 bytes", m => m[..100] },
        { "header overwritten", m => { var c = (byte[])m.Clone(); Array.Fill(c, (byte)0xFF, 0, 64); return c; } },
        { "not a model", _ => "{\"format\": \"graph-model\"}"u8.ToArray() },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_broken_model_is_refused_with_a_log_line_and_detections_fail(string what, Func<byte[], byte[]> damage)
    {
        var path = Write("broken.onnx", damage(File.ReadAllBytes(PoseModelFiles.Onnx)));
        // Capture has to start before Init, or the line naming the refused path would be missed.
        using var log = Log.Capture();

        Assert.Equal(DetectorResult.ModelUnrecognised, h.Init(path));

        Assert.True(log.Contains(path), what);
        Assert.False(h.Detector.IsInitialised);
        Assert.Equal(DetectorResult.NotInitialised, h.DetectSkip(person));
        Assert.Equal(DetectorResult.NotInitialised, h.DetectFruit(person));
    }

    [Fact]
    public void A_missing_model_is_not_found()
    {
        Assert.Equal(DetectorResult.ModelNotFound, h.Init(Path.Combine(folder, "missing.onnx")));
        Assert.Equal(DetectorResult.NotInitialised, h.DetectSquat(person));
    }

    [Fact]
    public void Init_may_be_repeated_and_follows_the_file_each_time()
    {
        var model = File.ReadAllBytes(PoseModelFiles.Onnx);
        var path = Write("body.model", model);

        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(person));
        Assert.Equal(1, h.BodyIsExist);
        Assert.True(h.Detector.ModelStartSeconds > 0);

        // Overwrites the file while a model is loaded. The failed init also drops that earlier
        // model, so detection answers NotInitialised instead of carrying on with it.
        File.WriteAllBytes(path, model[..1000]);
        Assert.Equal(DetectorResult.ModelUnrecognised, h.Init(path));
        Assert.Equal(DetectorResult.NotInitialised, h.DetectFruit(person));

        // Back to the simulated body, then the model again: each init replaces what the last one loaded.
        File.WriteAllText(path, ActionDetector.SimulatedBodyDescriptor);
        // The content decides, not the name: the same path yields the simulated body now and the
        // pose model once its bytes are written back.
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.False(h.Detector.UsesPoseModel);
        File.WriteAllBytes(path, model);
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.True(h.Detector.UsesPoseModel);
        Assert.Equal(DetectorResult.Ok, h.DetectFruit(person));
        Assert.Equal(1, h.BodyIsExist);
    }

    [Fact]
    public void The_simulated_body_asked_for_ignores_the_model_file()
    {
        // Set before Init, where the choice between body and model file is made. The jump queued
        // next has to survive Init to be counted below.
        h.Detector.UseSimulatedBody = true;
        h.Detector.SimulatedBody.QueueJump();

        Assert.Equal(DetectorResult.Ok, h.Init(PoseModelFiles.Onnx));
        Assert.False(h.Detector.UsesPoseModel);
        // The person is painted far outside the frame, so the jump and the presence can come only
        // from the simulated body.
        Assert.Equal(DetectorResult.Ok, h.DetectSkip(PersonPicture.Paint(new PersonPose(CentreX: -2000))));

        Assert.Equal(1, ModelHarness.Int(h.Skip, L.SkipCountState));
        Assert.Equal(1, ModelHarness.Int(h.Skip, L.SkipDetectState));
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
