/*
 * Checks what the bridge does with the detector's answers and with the frames it is given. The
 * tests queue frames in FakeJRSTSDK, call the bridge through the Detect helpers and compare the
 * caller's records, the bridge's last results and the recorded calls. The bridge keeps state
 * between calls, namely one point array, a presence cell and the last good results, so the order
 * of the calls within a test matters.
 */
namespace Zumvo.Tests.Detection;

public sealed unsafe class STMobileDetectionTests : IDisposable
{
    private readonly TempAppFolders folders = new();
    private readonly FakeJRSTSDK sdk = new();
    private readonly STMobile bridge;
    /// <summary>
    /// One 8 by 6 frame at 4 bytes per pixel, 192 bytes, which is exactly what the bridge demands
    /// for that size.
    /// </summary>
    private readonly byte[] image = new byte[8 * 4 * 6];

    public STMobileDetectionTests() => bridge = new STMobile(sdk, new STMobileModelMgr(folders));

    public void Dispose()
    {
        bridge.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which may not be more
    /// accessible than its parameters.
    /// </summary>
    public enum Game { Rope, Squat, Fruit }

    [Theory]
    [InlineData(Game.Rope)]
    [InlineData(Game.Squat)]
    [InlineData(Game.Fruit)]
    public void A_failed_detection_keeps_the_callers_last_good_frame(Game game)
    {
        // A fruit-slice frame first, so that the presence cell holds 1 for every variant.
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(BodyIsExist: 1));
        // The first fruit result goes into a body of its own, so the body under test is filled
        // only by the variant's own calls.
        var primer = default(FTBodyData);
        DetectFruit(ref primer);
        var good = new FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1, count_state = 1, skip_speed = 2.5f },
            Squat: new SquatResultData { kp_dist = 40, detect_result = 1 }, PointBase: 10, BodyIsExist: 1);
        // Two good frames with bases 1 and 10 come before the failure, so finding 10 later proves
        // that the latest good frame is kept and not the first.
        sdk.Frames.Enqueue(good with { PointBase = 1 });
        sdk.Frames.Enqueue(good);
        // The failing frame carries different values everywhere, and the fake writes them despite
        // code 7, so any leak shows up as 500 or 9.
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Code: 7, Skip: new SkipResultData { count_state = 9 }, Squat: new SquatResultData { kp_dist = 9 }, PointBase: 500, BodyIsExist: 1));

        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);
        Assert.Equal(0, Detect(game, ref skip, ref squat, ref body));
        Assert.Equal(0, Detect(game, ref skip, ref squat, ref body));
        Assert.Equal(1, body.detect_state);

        // The detector's own code comes back unchanged.
        Assert.Equal(7, Detect(game, ref skip, ref squat, ref body));

        // The caller's body refers to the bridge's point array, so the failed call must leave that
        // array itself as it was, not just the caller's reference.
        Assert.Equal(10f, body.arrPoints![0].x);
        // Point 16 is the last one: base 10 plus 100 plus 16 gives 126.
        Assert.Equal(10f + 100 + 16, body.arrPoints[16].y);
        Assert.Equal(1, body.detect_state);
        // The bridge's own body reports nobody after a failure, while the caller's copy still says
        // 1; the two differ on purpose.
        Assert.Equal(0, bridge.BodyData.detect_state);
        // Each variant fills only its own result record, and fruit has none, so the checks depend
        // on the game.
        if (game == Game.Rope)
        {
            Assert.Equal(good.Skip, skip);
            Assert.Equal(good.Skip, bridge.LastSkipResult);
        }
        if (game == Game.Squat)
        {
            Assert.Equal(good.Squat, squat);
            Assert.Equal(good.Squat, bridge.LastSquatResult);
        }
    }

    /// <summary>
    /// The bridge hands out one array and refills it, so a caller that needs a frame's points later
    /// has to copy them.
    /// </summary>
    [Fact]
    public void A_kept_point_array_shows_the_latest_frame()
    {
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(PointBase: 1));
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(PointBase: 2));
        var first = default(FTBodyData);
        var second = default(FTBodyData);

        DetectFruit(ref first);
        var kept = first.arrPoints!;
        DetectFruit(ref second);

        Assert.Same(kept, second.arrPoints);
        // Point 7 of the second frame, base 2, is x 9 and y 109; the first frame would have given
        // 8 and 108.
        Assert.Equal(new FTBodyPoint { x = 2 + 7, y = 102 + 7, confidence = 0.5f }, kept[7]);
    }

    [Fact]
    public void Presence_cell_is_set_by_fruit_detection_and_only_copied_by_the_others()
    {
        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1 }, Squat: new SquatResultData { detect_result = 1 }));

        // The rope result says detect_state 1, yet the body stays at 0, because body presence
        // comes from the fruit cell and not from the game's result.
        Detect(Game.Rope, ref skip, ref squat, ref body);
        Assert.Equal(0, body.detect_state);
        Detect(Game.Squat, ref skip, ref squat, ref body);
        Assert.Equal(0, body.detect_state);

        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(BodyIsExist: 1));
        Detect(Game.Fruit, ref skip, ref squat, ref body);
        Assert.Equal(1, body.detect_state);

        // No frame is queued, so the fake answers with its default; the 1 still seen is the value
        // left by the fruit call before.
        Detect(Game.Rope, ref skip, ref squat, ref body);
        Assert.Equal(1, body.detect_state);

        // A detector that only ever writes 1 must not leave a body present forever.
        sdk.Frames.Enqueue(new FakeJRSTSDK.Frame(BodyIsExist: null));
        // The fake leaves the cell untouched here, so the 0 can only come from the bridge clearing
        // it before the call.
        Detect(Game.Fruit, ref skip, ref squat, ref body);
        Assert.Equal(0, body.detect_state);
    }

    /// <summary>
    /// The bridge does not merge equal neighbouring results: two frames in a row with count_state 1
    /// are two jumps, and a caller may add them up frame by frame.
    /// </summary>
    [Fact]
    public void Repeated_count_state_reaches_the_caller_every_frame()
    {
        var counted = new FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1, count_state = 1 });
        sdk.Frames.Enqueue(counted);
        sdk.Frames.Enqueue(counted);
        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);
        var jumps = 0;

        for (var i = 0; i < 2; i++)
        {
            if (Detect(Game.Rope, ref skip, ref squat, ref body) == 0 && skip.count_state == 1) jumps++;
        }

        Assert.Equal(2, jumps);
    }

    /// <summary>
    /// The stride is derived by the bridge as 4 bytes per pixel, so width 1280 gives 5120, while
    /// the rotation is passed through as it is.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3, 5120)]
    [InlineData(640, 480, 1, 2560)]
    [InlineData(8, 6, 0, 32)]
    public void Frame_geometry_reaches_the_detector(int width, int height, int rotation, int stride)
    {
        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);
        // A single byte will do because the pointer overloads get no length to check and the fake
        // never reads the image.
        byte pixel = 0;

        bridge.DetectRopeSkiping(&pixel, width, height, rotation, 41, ref skip, ref body);
        bridge.DetectSquat(&pixel, width, height, rotation, 42, ref squat, ref body);
        bridge.DetectFruitSlice(&pixel, width, height, rotation, 43, ref body);

        FakeJRSTSDK.Call[] expected =
        [
            new("skip", width, height, stride, rotation, 41),
            new("squat", width, height, stride, rotation, 42),
            new("fruit", width, height, stride, rotation, 43),
        ];
        // Call is a record struct, so the lists are compared by value, and in call order too.
        Assert.Equal(expected, sdk.Calls);
    }

    [Fact]
    public void A_short_managed_frame_is_refused_without_calling_the_detector()
    {
        var body = default(FTBodyData);
        using var log = Zumvo.Engine.Log.Capture();

        // An 8 by 6 frame needs 192 bytes and the slice has 191. The span overload has to refuse
        // it, since the detector gets a bare pointer and would read past the end.
        Assert.Equal(STMobile.ResultBadFrame, bridge.DetectFruitSlice(image.AsSpan(1), 8, 6, 0, 1, ref body));
        Assert.Empty(sdk.Calls);
        Assert.True(log.Contains("does not hold"));
        // The full array passes with the same arguments, so the refusal came from the length
        // alone.
        Assert.Equal(0, bridge.DetectFruitSlice(image, 8, 6, 0, 1, ref body));
    }

    [Fact]
    public void After_dispose_detections_fail_without_calling_the_detector()
    {
        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);

        bridge.Dispose();
        // A second dispose must do nothing.
        bridge.Dispose();

        Assert.False(bridge.IsUsable);
        // The queue is empty, so the fake would have answered 0; a nonzero code therefore comes
        // from the bridge itself.
        foreach (var game in Enum.GetValues<Game>()) Assert.NotEqual(0, Detect(game, ref skip, ref squat, ref body));
        Assert.NotEqual(0, bridge.InitRopeSkiping());
        Assert.Empty(sdk.Calls);
        Assert.Empty(sdk.InitPaths);
    }

    /// <summary>
    /// Runs one game's detection on the shared image with fixed size, rotation and frame id. Only
    /// the record of the chosen game is passed on, so the other one keeps its value.
    /// </summary>
    private int Detect(Game game, ref SkipResultData skip, ref SquatResultData squat, ref FTBodyData body) => game switch
    {
        Game.Rope => bridge.DetectRopeSkiping(image, 8, 6, 1, 1, ref skip, ref body),
        Game.Squat => bridge.DetectSquat(image, 8, 6, 1, 1, ref squat, ref body),
        _ => bridge.DetectFruitSlice(image, 8, 6, 1, 1, ref body),
    };

    private void DetectFruit(ref FTBodyData body) => bridge.DetectFruitSlice(image, 8, 6, 1, 1, ref body);
}
