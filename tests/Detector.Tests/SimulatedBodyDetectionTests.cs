/*
 * Drives the detector with a simulated body in place of a model and checks the records and points
 * it produces. A test sets the body's jumps, squat target, hand targets, side offset or presence,
 * moves the clock through Play or Advance, and reads the harness's buffers after a detection.
 * Count states belong to a single detection, so tests add them up in the callback or loop that
 * detects. The last test works on a SimulatedBody alone, without a detector to take its jumps.
 */
using System.Numerics;
using Zumvo.Detector;
using Zumvo.Detector.Analysis;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests;

public sealed class SimulatedBodyDetectionTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly DetectorHarness h = new();

    /// <summary>
    /// Runs before each test case, as the detections below need an initialised detector.
    /// </summary>
    public SimulatedBodyDetectionTests() => h.InitSimulated();

    public void Dispose() => h.Dispose();

    // Detections a second (the game lowers them to 20 or 15 when detection is slow) and frames a second.
    [Theory]
    [InlineData(30, 60)]
    [InlineData(20, 60)]
    [InlineData(15, 60)]
    [InlineData(15, 10)]
    public void A_script_jumping_every_0_3_s_for_30_s_counts_exactly_100(double perSecond, double fps)
    {
        // A jump every 0.3 s for 30 s makes 30 / 0.3 = 100. Play runs for 31 s, which leaves a
        // second for the last jump to be detected. At 10 frames a second the frames are 0.1 s
        // apart, so a jump falls due about every third frame.
        h.Body.RunScript(SimulatedBodyScript.Parse("every 0.3 jump until 30"));
        var counted = 0;
        var present = 0;
        var detections = 0;

        h.Play(31, perSecond, 1 / fps, () =>
        {
            Assert.Equal(0, h.DetectSkip());
            counted += DetectorHarness.Int(h.Skip, L.SkipCountState);
            present += DetectorHarness.Int(h.Skip, L.SkipDetectState);
            detections++;
        });

        Assert.Equal(100, counted);
        Assert.Equal(detections, present);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(20)]
    [InlineData(15)]
    public void A_tap_is_one_jump_and_a_held_squat_one_squat_at_full_depth(double perSecond)
    {
        var jumps = 0;
        h.Body.QueueJump();
        h.Play(2, perSecond, 1.0 / 60, () =>
        {
            h.DetectSkip();
            jumps += DetectorHarness.Int(h.Skip, L.SkipCountState);
        });
        Assert.Equal(1, jumps);

        var squats = 0;
        var depths = new List<int>();
        // Shared by both Play calls below, so squats and depths run on from the way down into the
        // way up.
        void Squat()
        {
            h.DetectSquat();
            squats += DetectorHarness.Int(h.Squat, L.SquatCountState);
            depths.Add(DetectorHarness.Int(h.Squat, L.SquatKpDist));
        }
        h.Body.SquatTarget = SimulatedBody.FullDepth;
        h.Play(2, perSecond, 1.0 / 60, Squat);
        // Drops the detections of the way down and keeps everything from the first one at full
        // depth. The count must still be 0 here, because a squat is counted on the way up and not
        // on reaching the bottom.
        var held = depths.SkipWhile(d => d < SimulatedBody.FullDepth).ToList();
        Assert.Equal(0, squats);
        // Full depth has to last for more than one of the two seconds: at 30 detections a second,
        // more than 30 of about 60.
        Assert.True(held.Count > perSecond, $"full depth reached after {depths.Count - held.Count} of {depths.Count} detections");
        Assert.All(held, d => Assert.Equal(80, d));

        h.Body.SquatTarget = 0;
        h.Play(1, perSecond, 1.0 / 60, Squat);
        Assert.Equal(1, squats);
        Assert.Equal(0, depths[^1]);
        // The record keeps the deepest value after the depth itself is back at 0. The keep time
        // falls short of the 2 s of holding by the time spent going down.
        Assert.Equal(80, DetectorHarness.Int(h.Squat, L.SquatMaxDist));
        Assert.InRange(DetectorHarness.Float(h.Squat, L.SquatKeepTime), 1.3f, 2f);
    }

    [Fact]
    public void Leaving_mid_squat_ends_presence_after_the_camera_hold_with_no_events_or_flags()
    {
        // With the body far to one side, the all-zero location flags asserted after it leaves
        // cannot be put down to it standing in the middle.
        h.Body.SideOffset = SimulatedBody.MaxSideOffset;
        h.Body.SquatTarget = SimulatedBody.FullDepth;
        h.Play(1.5, 30, 1.0 / 60, () => h.DetectSquat());
        Assert.Equal(80, DetectorHarness.Int(h.Squat, L.SquatKpDist));
        Assert.Equal(1, DetectorHarness.Int(h.Squat, L.SquatLocationFit));

        // Out of the picture the body stands up and jumps.
        h.Body.Present = false;
        // For a present body these two lines would finish a squat and add a jump; here neither may
        // show up as an event.
        h.Body.SquatTarget = 0;
        h.Body.QueueJump();
        var left = h.Clock.Now;
        // NaN sorts below every number in .NET comparisons, so the range check further down fails
        // if no detection reports presence after the body has left.
        var lastPresent = double.NaN;
        var events = 0;
        h.Play(1, 30, 1.0 / 60, () =>
        {
            h.DetectSkip();
            h.DetectSquat();
            events += DetectorHarness.Int(h.Skip, L.SkipCountState) + DetectorHarness.Int(h.Squat, L.SquatCountState);
            // Flags and fit are zero from the first detection after leaving, while the detect
            // result may stay 1 until the hold runs out.
            Assert.Equal("000000", DetectorHarness.Flags(h.Skip, L.SkipLocationState));
            Assert.Equal("000000", DetectorHarness.Flags(h.Squat, L.SquatLocationState));
            Assert.Equal(0, DetectorHarness.Int(h.Skip, L.SkipLocationFit) + DetectorHarness.Int(h.Squat, L.SquatLocationFit));
            if (DetectorHarness.Int(h.Squat, L.SquatDetectResult) == 1) lastPresent = h.Clock.Now;
        });
        Assert.Equal(0, events);
        // Presence has to outlast the body by at least 0.2 s and end with the hold. The extra 0.05
        // s covers the spacing of detections, about 0.033 s at 30 a second.
        Assert.InRange(lastPresent - left, 0.2, PresenceTracker.HoldSeconds + 0.05);
        Assert.Equal(0, DetectorHarness.Int(h.Skip, L.SkipDetectState));
        Assert.Equal(0, DetectorHarness.Int(h.Squat, L.SquatKpDist));

        // Back standing in the middle: the squat cut short is not counted.
        h.Body.Present = true;
        // Events keeps its earlier total, so the assert after this Play also covers the time away.
        h.Body.SideOffset = 0;
        h.Play(1, 30, 1.0 / 60, () =>
        {
            h.DetectSquat();
            events += DetectorHarness.Int(h.Squat, L.SquatCountState);
        });
        Assert.Equal(0, events);
        Assert.Equal(1, DetectorHarness.Int(h.Squat, L.SquatDetectResult));
    }

    [Fact]
    public void Two_queued_jumps_are_counted_in_two_consecutive_frames()
    {
        h.Body.QueueJump();
        h.Body.QueueJump();

        // The clock stands still in this loop, so the queue is emptied by detections and not by
        // time: one jump each for the first two, then nothing.
        var states = new int[4];
        for (var i = 0; i < states.Length; i++)
        {
            h.DetectSkip();
            states[i] = DetectorHarness.Int(h.Skip, L.SkipCountState);
        }

        Assert.Equal([1, 1, 0, 0], states);
    }

    [Fact]
    public void A_jump_shows_a_short_hop_of_head_and_shoulders()
    {
        h.DetectSkip();
        float headStanding = h.Y(0), shoulderStanding = h.Y(8);
        h.Body.QueueJump();
        // Detects at the moment the jump is queued, so the advance of half of HopSeconds below
        // lands in the middle of the hop. Y grows downwards, hence higher points have smaller
        // values.
        h.DetectSkip();

        h.Advance(SimulatedBody.HopSeconds / 2);
        h.DetectSkip();
        Assert.True(h.Y(0) < headStanding - 10, "head goes up");
        Assert.True(h.Y(8) < shoulderStanding - 10, "shoulders go up");

        // Brings the total to one and a half times HopSeconds, past the end of the hop, so head
        // and shoulder must be back at their standing heights to three decimals.
        h.Advance(SimulatedBody.HopSeconds);
        h.DetectSkip();
        Assert.Equal(headStanding, h.Y(0), 3);
        Assert.Equal(shoulderStanding, h.Y(8), 3);
    }

    [Theory]
    [InlineData(1280, 720, 0, 1280, 720)]
    [InlineData(1280, 720, 1, 720, 1280)]
    [InlineData(1280, 720, 2, 1280, 720)]
    [InlineData(1280, 720, 3, 720, 1280)]
    [InlineData(640, 480, 1, 480, 640)]
    public void Points_lie_in_the_upright_picture(int width, int height, int rotation, int uprightWidth, int uprightHeight)
    {
        // Width and height describe the camera's frame, and rotations 1 and 3 swap them in the
        // upright picture that the points refer to.
        Assert.Equal(0, h.DetectFruit(width, height, rotation));

        for (var k = 0; k < L.PointCount; k++)
        {
            Assert.InRange(h.X(k), 0, uprightWidth);
            Assert.InRange(h.Y(k), 0, uprightHeight);
            Assert.Equal(0.9f, h.Confidence(k));
        }
        Assert.True(h.Y(0) < h.Y(1), "top of head above bottom of head");
        Assert.True(h.Y(4) < h.Y(6) && h.Y(5) < h.Y(7), "elbows above wrists");
        // The body stands in the middle by default: at an upright width of 720 the top of the head
        // is at x = 360.
        Assert.Equal(uprightWidth / 2f, h.X(0), 1);
        Assert.True(h.Y(14) > uprightHeight * 0.8f, "ankles near the bottom");
    }

    [Fact]
    public void An_absent_body_reports_no_body_and_no_events()
    {
        // The jump and the squat are requested while the body is away, and two seconds pass, so
        // there is something to report if absence were ignored.
        h.Body.Present = false;
        h.Body.QueueJump();
        h.Body.SquatTarget = 80;
        h.Advance(2);

        h.DetectSkip();
        h.DetectSquat();
        h.DetectFruit();

        Assert.All(Enumerable.Range(0, L.PointCount), k => Assert.Equal(0f, h.Confidence(k)));
        Assert.Equal(0, DetectorHarness.Int(h.Skip, L.SkipDetectState));
        Assert.Equal(0, DetectorHarness.Int(h.Skip, L.SkipCountState));
        Assert.Equal(0, DetectorHarness.Int(h.Squat, L.SquatDetectResult));
        Assert.Equal(0, DetectorHarness.Int(h.Squat, L.SquatKpDist));
        Assert.Equal(0, h.BodyIsExist);
        Assert.Equal("000000", DetectorHarness.Flags(h.Skip, L.SkipLocationState));
        Assert.Equal(0, DetectorHarness.Int(h.Skip, L.SkipLocationFit));

        h.Body.Present = true;
        // The jump requested during the absence must not surface on return. Presence, in contrast,
        // is back without any delay.
        Assert.Equal(0, CountJumps(frames: 3));
        Assert.Equal(1, DetectorHarness.Int(h.Skip, L.SkipDetectState));
        // Each detect method fills its own record, so the squat record and BodyIsExist still
        // describe the absence until their own calls are made.
        h.DetectSquat();
        Assert.Equal(1, DetectorHarness.Int(h.Squat, L.SquatDetectResult));
        h.DetectFruit();
        Assert.Equal(1, h.BodyIsExist);
    }

    [Fact]
    public void Squat_depth_approaches_the_target_and_a_full_squat_is_counted_once()
    {
        h.Body.SquatTarget = SimulatedBody.FullDepth;
        // No time has passed since the target was set, so the body has not begun to sink and this
        // reading gives the standing hip height.
        h.DetectSquat();
        var hipStanding = h.Y(10);
        var depths = new List<int>();
        var counts = 0;
        for (var i = 0; i < 60; i++)
        {
            h.Advance(Frame);
            h.DetectSquat();
            depths.Add(DetectorHarness.Int(h.Squat, L.SquatKpDist));
            counts += DetectorHarness.Int(h.Squat, L.SquatCountState);
        }

        // The depth moves gradually: one step of 1/30 s covers less than half of the 80. Comparing
        // the list with its sorted copy shows that it never falls on the way down.
        Assert.True(depths[0] is > 0 and < 40, $"first step moves part of the way, got {depths[0]}");
        Assert.Equal(depths.Order(), depths);
        Assert.Equal(80, depths[^1]);
        Assert.True(h.Y(10) > hipStanding + 100, "hips go down");
        Assert.Equal(0, counts);

        h.Body.SquatTarget = 0;
        // Sixty steps of 1/30 s give the body two seconds to stand up, during which the single
        // count has to arrive.
        for (var i = 0; i < 60; i++)
        {
            h.Advance(Frame);
            h.DetectSquat();
            counts += DetectorHarness.Int(h.Squat, L.SquatCountState);
        }
        Assert.Equal(0, DetectorHarness.Int(h.Squat, L.SquatKpDist));
        Assert.Equal(80, DetectorHarness.Int(h.Squat, L.SquatMaxDist));
        Assert.Equal(1, counts);
    }

    [Fact]
    public void Hand_targets_place_the_wrists_and_line_up_the_forearms()
    {
        // Targets are fractions of the upright picture, which is 720 x 1280 after rotation 1. The
        // right wrist, point 6, therefore belongs at (648, 256) and the left one, point 7, at (72,
        // 1024).
        h.Body.RightHandTarget = new Vector2(0.9f, 0.2f);
        h.Body.LeftHandTarget = new Vector2(0.1f, 0.8f);

        h.DetectFruit(1280, 720, 1);

        Assert.Equal(0.9f * 720, h.X(6), 2);
        Assert.Equal(0.2f * 1280, h.Y(6), 2);
        Assert.Equal(0.1f * 720, h.X(7), 2);
        Assert.Equal(0.8f * 1280, h.Y(7), 2);
        Assert.True(h.X(4) > h.X(8) && h.X(4) < h.X(6) && h.Y(4) < h.Y(8), "right elbow between shoulder and raised wrist");
        Assert.True(h.X(5) < h.X(9) && h.X(5) > h.X(7) && h.Y(5) > h.Y(9), "left elbow between shoulder and lowered wrist");
    }

    /// <summary>
    /// Detects first and advances afterwards, so the first detection sees the body at the current
    /// time. Returns the sum of the count states and leaves the clock the given number of frames
    /// later.
    /// </summary>
    private int CountJumps(int frames)
    {
        var counted = 0;
        for (var i = 0; i < frames; i++)
        {
            Assert.Equal(0, h.DetectSkip());
            counted += DetectorHarness.Int(h.Skip, L.SkipCountState);
            h.Advance(Frame);
        }
        return counted;
    }

    [Fact]
    public void A_jump_nobody_detects_in_time_is_forgotten()
    {
        // No detector takes the jump here, so time alone removes it: it is still pending after 0.4
        // s and gone after 0.6 s.
        var body = new SimulatedBody();
        body.QueueJump();
        body.Advance(0.4);
        Assert.Equal(1, body.PendingJumps);
        body.Advance(0.2);
        Assert.Equal(0, body.PendingJumps);
        // Twenty requests without any time passing must be capped, so the queue cannot grow
        // without limit.
        for (var i = 0; i < 20; i++) body.QueueJump();
        Assert.Equal(SimulatedBody.MaxPendingJumps, body.PendingJumps);
    }
}
