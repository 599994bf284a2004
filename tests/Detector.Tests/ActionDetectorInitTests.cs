/*
 * Tests when the detector accepts a model file and which detection calls it refuses. The init
 * tests write a model file through the harness, pass its path to `Init`, and then make a detect
 * call to see whether the detector is usable. The frame tests initialise first, because a detector
 * without a model answers `NotInitialised` whatever the frame. xUnit creates the class anew for
 * each test case, so no detector state passes from one case to the next.
 */
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Detector.Tests;

public sealed class ActionDetectorInitTests : IDisposable
{
    private readonly DetectorHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The accepted rows differ in byte order mark, spacing, line ending and what follows the first
    /// line. Another number, or none, is refused.
    /// </summary>
    [Theory]
    [InlineData("zumvo-simulated-body 1\n", DetectorResult.Ok)]
    [InlineData("zumvo-simulated-body 1", DetectorResult.Ok)]
    [InlineData("\uFEFF  zumvo-simulated-body   1 \r\nanything after the first line", DetectorResult.Ok)]
    [InlineData("zumvo-simulated-body 2\n", DetectorResult.ModelUnrecognised)]
    [InlineData("zumvo-simulated-body\n", DetectorResult.ModelUnrecognised)]
    [InlineData("\u0001\u0002binary model bytes", DetectorResult.ModelUnrecognised)]
    [InlineData("", DetectorResult.ModelUnrecognised)]
    public void Init_accepts_only_the_simulated_body_descriptor(string content, int expected)
    {
        Assert.Equal(expected, h.Init(h.WriteModel(content)));
        Assert.Equal(expected == DetectorResult.Ok, h.Detector.IsInitialised);
        // After a refused model the detect call reports `NotInitialised`, not the reason for which
        // init failed.
        Assert.Equal(expected == DetectorResult.Ok ? DetectorResult.Ok : DetectorResult.NotInitialised, h.DetectSkip());
    }

    [Fact]
    public void Init_with_a_missing_file_or_a_wrong_type_fails_with_a_log_line()
    {
        using var log = Log.Capture();

        Assert.Equal(DetectorResult.ModelNotFound, h.Init(h.MissingPath));
        Assert.True(log.Contains(h.MissingPath));
        // The descriptor is a valid one here, so type 2 alone must cause the refusal.
        Assert.Equal(DetectorResult.InvalidArgument, h.Init(h.WriteModel("zumvo-simulated-body 1"), type: 2));
        Assert.Equal(DetectorResult.NotInitialised, h.DetectFruit());
    }

    [Fact]
    public void Repeated_init_rereads_the_model_each_time()
    {
        var path = h.WriteModel("zumvo-simulated-body 1");
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.Equal(DetectorResult.Ok, h.DetectSquat());

        // The path stays the same while the content changes, so a result remembered by path would
        // fail here. The refused init also ends the earlier successful one.
        File.WriteAllText(path, "something else");
        Assert.Equal(DetectorResult.ModelUnrecognised, h.Init(path));
        Assert.Equal(DetectorResult.NotInitialised, h.DetectSquat());

        File.WriteAllText(path, "zumvo-simulated-body 1");
        Assert.Equal(DetectorResult.Ok, h.Init(path));
        Assert.Equal(DetectorResult.Ok, h.DetectSquat());
    }

    [Fact]
    public void Detection_before_init_fails()
    {
        Assert.Equal(DetectorResult.NotInitialised, h.DetectSkip());
        Assert.Equal(DetectorResult.NotInitialised, h.DetectSquat());
        Assert.Equal(DetectorResult.NotInitialised, h.DetectFruit());
    }

    [Theory]
    [InlineData(0, 720, 0)]
    [InlineData(1280, -1, 0)]
    [InlineData(1280, 720, 4)]
    [InlineData(1280, 720, -1)]
    public void Detection_rejects_bad_frame_geometry(int width, int height, int rotation)
    {
        h.InitSimulated();

        Assert.Equal(DetectorResult.InvalidArgument, h.DetectSkip(width, height, rotation));
        Assert.Equal(DetectorResult.InvalidArgument, h.DetectSquat(width, height, rotation));
        Assert.Equal(DetectorResult.InvalidArgument, h.DetectFruit(width, height, rotation));
    }

    [Fact]
    public unsafe void Detection_rejects_a_stride_shorter_than_a_row()
    {
        h.InitSimulated();
        byte pixel = 0;
        var points = stackalloc float[ActionRecordLayout.PointFloats];
        var result = stackalloc byte[ActionRecordLayout.SkipSize];

        // The stride is 5119 where a row needs 5120. The buffer is a single byte, so the refusal
        // has to come before the picture is read.
        Assert.Equal(DetectorResult.InvalidArgument, h.Detector.jr_st_action_detect_skip(&pixel, 1280, 720, 1280 * 4 - 1, 0, 1, result, points));
        // The stride is now long enough, which leaves the null picture as the reason for the
        // refusal.
        Assert.Equal(DetectorResult.InvalidArgument, h.Detector.jr_st_action_detect_skip(null, 1280, 720, 1280 * 4, 0, 1, result, points));
    }
}
