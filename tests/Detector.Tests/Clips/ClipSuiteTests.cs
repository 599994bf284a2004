/*
 * Renders scripted clips, runs each through the rope and the squat detector and requires the exact
 * number of jumps and squats. Build fills a table keyed by clip name, the theory takes its cases
 * from the keys, and ClipCounts.Of does the detecting. ClipAnalysisTests reads the same table but
 * works from cached points. That cache is keyed by name, length and size, not by movement or
 * conditions, so raise RenderingVersion in ClipKeyPoints when a row changes only in those.
 */
using Xunit.Abstractions;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>Clips of the painted person in a living room through the pose model and the analysis: every clip counted exactly.</summary>
public sealed class ClipSuiteTests(ITestOutputHelper output)
{
    private const int W = 240, H = 320;

    /// <summary>
    /// Must stay above Suite: static fields are initialised in textual order, and Build reads this
    /// one.
    /// </summary>
    private static readonly ClipConditions Clean = new();

    /// <summary>The suite: name → clip, jumps made, squats made.</summary>
    public static readonly Dictionary<string, (RoomClip Clip, int Jumps, int Squats)> Suite = Build();

    public static TheoryData<string> Names => new(Suite.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Counts_every_jump_and_squat_made_and_nothing_else(string name)
    {
        var (clip, jumps, squats) = Suite[name];
        // Both detectors see the clip, so a hop clip must also yield no squats although its knees
        // bend, and a squat clip no jumps.
        var counts = ClipCounts.Of(clip);
        output.WriteLine($"{name}: jumps {counts.Jumps.Count} of {jumps}, squats {counts.Squats.Count} of {squats}");
        foreach (var (t, c) in counts.Jumps) output.WriteLine($"  jump at {t:0.00} s, confidence {c:0.00}");
        foreach (var (t, c) in counts.Squats) output.WriteLine($"  squat at {t:0.00} s, confidence {c:0.00}");
        Assert.Equal((jumps, squats), (counts.Jumps.Count, counts.Squats.Count));
        // Holds trivially for clips without events; otherwise it rules out an event reported with
        // zero confidence.
        Assert.All(counts.Jumps.Concat(counts.Squats), e => Assert.InRange(e.Confidence, 0.01f, 1f));
    }

    /// <summary>
    /// Rows are set through the indexer, so a repeated name would silently replace the earlier
    /// clip; keep names unique.
    /// </summary>
    private static Dictionary<string, (RoomClip, int, int)> Build()
    {
        var rows = new Dictionary<string, (RoomClip, int, int)>();
        void Hops(string name, Placement at, int count, double rate, float height, ClipConditions? conditions = null) =>
            rows[name] = (new RoomClip(name, W, H, Movement.HopSeconds(count, rate), Movement.Hops(at, count, rate, height), conditions ?? Clean), count, 0);
        void None(string name, double seconds, Func<double, Fixtures.PersonPose> movement, ClipConditions? conditions = null) =>
            rows[name] = (new RoomClip(name, W, H, seconds, movement, conditions ?? Clean), 0, 0);

        // At 240 × 320 the body is 480 pixels tall with its head top at 25.6, so the legs fall
        // below the picture.
        var upper = Placement.Upper(W, H);
        Hops("upper body, 1 hop a second, high", upper, 5, 1, 0.10f);
        Hops("upper body, 2 hops a second", upper, 10, 2, 0.06f);
        Hops("upper body, 3 hops a second, low", upper, 12, 3, 0.03f);
        // The rhythm shortens these hops: flight is capped at 0.62 × 0.25 = 0.155 s, which gives a
        // rise of about 0.017 body heights (8 pixels) instead of 0.03.
        Hops("upper body, 4 hops a second", upper, 12, 4, 0.03f);
        Hops("whole body 90 %, 2 hops a second", Placement.Whole(W, H, 0.9f), 12, 2, 0.07f);
        Hops("whole body 60 %, 2 hops a second, low", Placement.Whole(W, H, 0.6f), 10, 2, 0.04f);
        Hops("whole body 40 %, 2 hops a second", Placement.Whole(W, H, 0.4f), 10, 2, 0.07f);
        Hops("whole body 20 %, 1.5 hops a second", Placement.Whole(W, H, 0.2f), 8, 1.5, 0.10f);
        Hops("whole body 50 %, flicker and noise", Placement.Whole(W, H, 0.5f), 10, 2.5, 0.06f, new() { Flicker = 0.15f, Noise = 8 });
        Hops("whole body 60 %, motion blur and JPEG", Placement.Whole(W, H, 0.6f), 10, 2, 0.07f, new() { Shutter = 1 / 60.0, JpegQuality = 35 });
        Hops("whole body 50 %, a bystander", Placement.Whole(W, H, 0.5f) with { CentreX = 0.62f * W }, 10, 2, 0.07f,
            new() { Bystander = Placement.Whole(W, H, 0.42f) with { CentreX = 0.2f * W } });
        Hops("whole body 60 %, dropped and repeated frames", Placement.Whole(W, H, 0.6f), 10, 2, 0.06f, new() { DropRate = 0.08, DuplicateRate = 0.08 });

        var stepping = Placement.Whole(W, H, 0.5f);
        // The length follows the timing inside HopsOutAndBack: 3.9 is 1.2 s out, 1.5 s away and
        // 1.2 s back, so the second run of six hops starts at 9.2 s and ends at 12.2 s, a second
        // before the clip does.
        rows["whole body 50 %, hops, steps out and back"] = (new RoomClip("whole body 50 %, hops, steps out and back", W, H, 1.0 + 3 + 0.3 + 3.9 + 1.0 + 3 + 1,
            Movement.HopsOutAndBack(stepping, W, 6, 2, 0.07f), Clean), 12, 0);

        var squatting = Placement.Whole(W, H, 0.6f);
        // Squats start after one second of standing, so the length is 1 + 4 × 2.4 + 1 = 11.6 s.
        rows["whole body 60 %, slow squats"] = (new RoomClip("whole body 60 %, slow squats", W, H, 1 + 4 * 2.4 + 1, Movement.Squats(squatting, 4, 2.4), Clean), 0, 4);
        rows["whole body 60 %, quick squats"] = (new RoomClip("whole body 60 %, quick squats", W, H, 1 + 5 * 1.2 + 1, Movement.Squats(squatting, 5, 1.2), Clean), 0, 5);
        rows["whole body 40 %, slow squats, noise"] = (new RoomClip("whole body 40 %, slow squats, noise", W, H, 1 + 3 * 2.4 + 1,
            Movement.Squats(Placement.Whole(W, H, 0.4f), 3, 2.4), new() { Noise = 6, Flicker = 0.08f }), 0, 3);

        None("upper body, swaying", 8, Movement.Sway(upper, 4));
        None("whole body 40 %, swaying, flicker and noise", 8, Movement.Sway(Placement.Whole(W, H, 0.4f), 3), new() { Flicker = 0.15f, Noise = 8 });
        None("whole body 20 %, standing, noise", 6, Movement.Stand(Placement.Whole(W, H, 0.2f)), new() { Noise = 8, Flicker = 0.1f });
        // The walker bobs by up to 0.012 × 160 = 1.9 pixels and enters and leaves the picture;
        // neither may count as a jump.
        None("whole body 50 %, walking across", 5, Movement.WalkAcross(Placement.Whole(W, H, 0.5f), W, 5));
        None("upper body, arm waves", 6, Movement.ArmWaves(upper));
        None("whole body 60 %, arm waves", 6, Movement.ArmWaves(Placement.Whole(W, H, 0.6f)));
        None("upper body, shrugs", 6, Movement.Shrugs(upper));
        return rows;
    }
}
