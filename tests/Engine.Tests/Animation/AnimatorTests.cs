/*
 * Checks how SkeletonAnimator and ClipPlayer share the work: the animator registers the skeleton's
 * clips on the player, the player keeps time and raises events, and the animator turns the current
 * clip and time into a pose. Most tests build an AnimationWorld, start a clip and step the manual
 * clock by exact amounts, so bone positions and event lists can be calculated beforehand. PoseAt
 * is tested apart from that, as it poses a clip without playing it.
 */
namespace Zumvo.Engine.Tests.Animation;

public class AnimatorTests
{
    // "slide" moves the bone from x 0 to 100 over 2 s and repeats; "once" does the same a single time;
    // "turn" holds the bone at rotation 90; "still" holds it at 0.
    private const string Skeleton = """
        { "bones": [ { "name": "root" }, { "name": "b", "parent": "root", "y": 7 } ],
          "clips": {
            "slide": { "duration": 2, "playTimes": 0, "bones": { "b": { "translate": [ [0, 0, 0], [2, 100, 0] ] } } },
            "once":  { "duration": 2, "playTimes": 1, "bones": { "b": { "translate": [ [0, 0, 0], [2, 100, 0] ] } } },
            "thrice": { "duration": 0.5, "playTimes": 3 },
            "turn":  { "duration": 1, "bones": { "b": { "rotate": [ [0, 90] ] } } },
            "still": { "duration": 1, "bones": { "b": { "rotate": [ [0, 0] ] } } }
          } }
        """;

    /// <summary>
    /// The share is multiplied by the clip's 2 s: 1.25 wraps to 0.25, which is 0.5 s and x = 25.
    /// Exactly 1 is not wrapped to 0 but shows the end at x = 100.
    /// </summary>
    [Theory]
    [InlineData("slide", 0f, 0f)]
    [InlineData("slide", 0.25f, 25f)]
    [InlineData("slide", 1f, 100f)]
    [InlineData("slide", 1.25f, 25f)]   // a repeating clip wraps
    [InlineData("slide", 3.5f, 50f)]
    [InlineData("once", 1.5f, 100f)]    // a clip that plays once holds its end
    [InlineData("once", -0.5f, 0f)]
    public void PoseAtPlacesTheBonesAtThatShareOfTheClip(string clip, float normalised, float x)
    {
        var animator = new AnimationWorld().Animator(Skeleton);
        var pose = animator.PoseAt(clip, normalised);
        Assert.NotNull(pose);
        var bone = pose!.Skeleton.FindBone("b");
        Assert.Equal(x, pose.GetWorldPosition(bone).X, 3);
        // The translate keys hold y = 0 and are added to the bone's rest position, so its y of 7
        // remains.
        Assert.Equal(7f, pose.GetWorldPosition(bone).Y, 3);
    }

    [Fact]
    public void PoseAtAnUnknownClipIsLoggedAndGivesNone()
    {
        var animator = new AnimationWorld().Animator(Skeleton);
        using var log = Log.Capture();
        Assert.Null(animator.PoseAt("Fly", 0.5f));
        Assert.True(log.Contains("\"Fly\""));
    }

    /// <summary>
    /// No frame is stepped here, so the clips must be registered before the first update. "thrice"
    /// has no bone keys and still has to be there.
    /// </summary>
    [Theory]
    [InlineData("slide", 2f, 0)]
    [InlineData("once", 2f, 1)]
    [InlineData("thrice", 0.5f, 3)]
    public void WakingRegistersEveryClipOnThePlayerWithItsTiming(string clip, float duration, int playTimes)
    {
        var player = new AnimationWorld().Animator(Skeleton).Player!;
        Assert.True(player.TryGetClip(clip, out var d, out var p));
        Assert.Equal(duration, d);
        Assert.Equal(playTimes, p);
    }

    [Fact]
    public void TheSkeletonsTimingsReplaceEarlierOnesAndRaiseThePlayersEventsAsBefore()
    {
        var w = new AnimationWorld();
        var go = w.Harness.Scene.CreateObject("jumper");
        var player = go.AddComponent<ClipPlayer>();
        // A clip of 9 s that plays once would raise nothing within 4.5 s, so the loop events below
        // prove that the skeleton's timing took its place.
        player.AddClip("slide", 9f, 1);
        var events = new List<string>();
        player.LoopCompleted += n => events.Add("loop:" + n);
        player.Completed += n => events.Add("done:" + n);
        go.AddComponent<SkeletonAnimator>().Skeleton = SkeletonData.Parse("test", Skeleton);

        player.Play("slide");
        w.Step(270, 1.0 / 60); // 4.5 s: two repeats of 2 s
        player.Play("thrice");
        w.Step(120, 1.0 / 60); // 2 s: three plays of 0.5 s, then done

        // Of the three plays of "thrice", the first two end in a loop event and the last in
        // Completed alone. The remaining half second adds nothing.
        Assert.Equal(["loop:slide", "loop:slide", "loop:thrice", "loop:thrice", "done:thrice"], events);
    }

    /// <summary>
    /// The order in the template matters: the player comes first, then the animator that fills it,
    /// then a component that looks for "slide" when it wakes.
    /// </summary>
    [Fact]
    public void ComponentsListedAfterTheAnimatorInATemplateFindItsClipsWhenTheyWake()
    {
        var w = new AnimationWorld();
        w.Memory.Add("Assets/j.skeleton.json", Skeleton);
        w.Memory.Add("Assets/j.prefab", """
            { "rect": { "size": [100, 100] },
              "components": [
                { "type": "ClipPlayer" },
                { "type": "SkeletonAnimator", "skeletonKey": "Assets/j.skeleton.json" },
                { "type": "Zumvo.Engine.Tests.Animation.ClipsSeenOnWaking" } ] }
            """);
        using var log = Log.Capture();
        var go = Templates.Instantiate(w.World, "Assets/j.prefab", null);

        Assert.NotNull(go);
        Assert.Equal(2f, go!.GetComponent<ClipsSeenOnWaking>()!.SlideDuration);
        // Setup in this order must also be silent, so a warning fails the test even if the
        // duration is right.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheAnimatorShowsThePlayersClipAtThePlayersTime()
    {
        var w = new AnimationWorld();
        var animator = w.Animator(Skeleton);
        var bone = animator.Skeleton!.FindBone("b");
        // Without a mix time the pose is the clip's own from the start, so x follows from the time
        // alone.
        animator.MixDuration = 0;
        animator.Player!.Play("slide");
        animator.Player.TimeScale = 2;

        w.Step(30, 1.0 / 60); // 0.5 s at speed 2: 1 s into the clip

        // One second into the 2 s slide is half of the way from 0 to 100.
        Assert.Equal(50f, animator.Pose!.GetWorldPosition(bone).X, 2);
    }

    [Fact]
    public void ANewClipBlendsInFromThePoseOnScreenOverTheMixTime()
    {
        var w = new AnimationWorld();
        var animator = w.Animator(Skeleton);
        var bone = animator.Skeleton!.FindBone("b");
        animator.MixDuration = 0.1f;
        animator.Player!.Play("still");
        // Half a second is well past the 0.1 s mix, so "still" is fully in place before the
        // switch.
        w.Step(10, 0.05);
        Assert.Equal(0f, animator.Pose!.GetWorldRotation(bone), 3);

        animator.Player.Play("turn");
        w.Step(1, 0.05);
        // One step of 0.05 s is half the mix time, which gives 45 between 0 and 90. "turn" holds a
        // constant angle, so the change comes from the blend and not from the clip.
        Assert.Equal(45f, animator.Pose.GetWorldRotation(bone), 2);
        w.Step(1, 0.05);
        Assert.Equal(90f, animator.Pose.GetWorldRotation(bone), 3);
    }

    [Fact]
    public void AClipTheSkeletonLacksShowsTheRestPoseWithOneWarning()
    {
        var w = new AnimationWorld();
        var animator = w.Animator(Skeleton);
        // Registered on the player alone, so the player can run it while the skeleton has no keys
        // for it.
        animator.Player!.AddClip("Extra", 1f, 0);
        // This pose has the bone at x = 50, so anything left over from it would show up against
        // the rest position of 0 checked below.
        animator.PoseAt("slide", 0.5f);
        using var log = Log.Capture();

        animator.Player.Play("Extra");
        w.Step(10); // past the blend from the pose before

        Assert.Equal(0f, animator.Pose!.GetWorldPosition(animator.Skeleton!.FindBone("b")).X, 3);
        // Ten frames show the missing clip, yet the warning must not be repeated for each of them.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"Extra\""));
    }
}
