/*
 * Plays a queue of fake detections with one counted jump through the camera panel and checks that
 * the detector's confidence arrives there. ToldConfidence wraps the recording fake, passes each
 * detector call on to it and adds a constant confidence. The panel keeps that value as its last
 * jump confidence, and RopeDiagnostics turns a low one into a mark.
 */
using Game.Rope;
using Zumvo.Tests.Detection;

namespace Zumvo.Tests.Rope;

/// <summary>The detector's confidence in a counted jump reaches the camera panel and the diagnostics line's mark.</summary>
public sealed class UncertainJumpTests
{
    /// <summary>The recording detector that also tells a fixed confidence for every counted event.</summary>
    private sealed unsafe class ToldConfidence(FakeJRSTSDK inner, float confidence) : IJRSTSDK, IEventConfidence
    {
        /// <summary>
        /// The value is the same whatever was detected, so the test can expect exactly its own
        /// number on the panel.
        /// </summary>
        public float LastEventConfidence => confidence;

        public int jr_st_action_init(byte* filePath, int type) => inner.jr_st_action_init(filePath, type);

        public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
            inner.jr_st_action_detect_skip(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

        public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
            inner.jr_st_action_detect_squat(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

        public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) =>
            inner.jr_st_action_detect_fruit(image, width, height, stride, image_rotate_type, frame_id, outBodyPointInfo, outBodyIsExist);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.9f, false)]
    public void AnUnsureCountIsMarkedAndASureOneIsNot(float confidence, bool marked)
    {
        var inner = new FakeJRSTSDK();
        // Only the frame at index 20, the 21st, counts a jump; the others report a detection
        // without a count.
        for (var i = 0; i < 500; i++) inner.Frames.Enqueue(new FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1, count_state = i == 20 ? 1 : 0 }));
        using var f = new CameraPanelFixture(sdk: new ToldConfidence(inner, confidence)).WithDevice("Front");
        f.Provider.Frame = (1280, 720, 270);
        // Before any jump there is no confidence to doubt, so no mark.
        Assert.Null(RopeDiagnostics.UncertainMark(f.Panel));

        f.OpenAndRun();

        // More than 20 calls prove that the counting frame was reached; with fewer, the checks
        // below would say nothing.
        Assert.True(inner.Calls.Count > 20, $"{inner.Calls.Count} detections");
        Assert.Equal(confidence, f.Panel.LastJumpConfidence);
        Assert.Equal(marked, RopeDiagnostics.UncertainMark(f.Panel) is not null);
    }
}
