/*
 * Loads the real jumper skeleton from the assets folder and checks properties that hold over whole
 * clips. Jumper loads it through the asset loader for each test, and the tests then look up clips
 * and bones by name, apply a clip at chosen times and call UpdateWorld before reading world
 * positions. Renaming a clip or bone in the asset therefore breaks these tests.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zumvo.Engine.Tests.Animation;

/// <summary>Checks on the shipped rope jumper that looking at single frames would miss.</summary>
public class JumperSkeletonTests
{
    private const string Key = "Assets/Games/Rope/Prefabs/Game/Player.skeleton.json";

    /// <summary>
    /// The compiler fills in this source file's own path, so the result does not depend on the
    /// working directory. Three steps up from tests/Engine.Tests/Animation lead to the folder that
    /// holds assets.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    private static SkeletonData Jumper()
    {
        var w = new World();
        // Captured so that a failed load shows the loader's messages in the assertion.
        using var log = Log.Capture();
        var skeleton = new AssetLoader(w, new BuiltInResources(AssetsFolder())).LoadSkeleton(Key);
        Assert.True(skeleton is not null, string.Join("\n", log.Lines.Select(l => l.Message)));
        return skeleton!;
    }

    [Theory]
    [InlineData("Idle", 0)]
    [InlineData("IdleToJump", 1)]
    [InlineData("Jump", 0)]
    [InlineData("FastJump", 0)]
    public void TheJumperHasTheFourClipsTheControllerPlays(string name, int playTimes)
    {
        var clip = Jumper().FindClip(name);
        Assert.NotNull(clip);
        Assert.Equal(playTimes, clip!.PlayTimes);
    }

    [Fact]
    public void EveryPictureOfTheJumperExists()
    {
        var resources = new BuiltInResources(AssetsFolder());
        // Slots without a sprite are skipped, since a ribbon slot has no picture to look for.
        Assert.All(Jumper().Slots.Where(s => s.Sprite is not null), s => Assert.True(resources.Exists(s.Sprite!), s.Sprite));
    }

    /// <summary>
    /// IdleToJump is left out because it plays once and need not join up with its own start.
    /// </summary>
    [Theory]
    [InlineData("Idle")]
    [InlineData("Jump")]
    [InlineData("FastJump")]
    public void RepeatingClipsEndWhereTheyStartSoLoopsDoNotJump(string name)
    {
        var skeleton = Jumper();
        var clip = skeleton.FindClip(name)!;
        var start = new SkeletonPose(skeleton);
        start.Apply(clip, 0);
        start.UpdateWorld();
        var end = new SkeletonPose(skeleton);
        end.Apply(clip, clip.Duration);
        end.UpdateWorld();
        for (var b = 0; b < skeleton.Bones.Count; b++)
        {
            var gap = Vector2.Distance(start.GetWorldPosition(b), end.GetWorldPosition(b));
            Assert.True(gap < 1f, $"{name}: bone {skeleton.Bones[b].Name} is {gap} apart at the start and the end");
        }
    }

    [Theory]
    [InlineData("Jump", 1)]
    [InlineData("FastJump", 2)]
    public void EachTurnTheRopeReachesItsLowestWhileBothShoesAreInTheAirAboveIt(string name, int turns)
    {
        var skeleton = Jumper();
        var clip = skeleton.FindClip(name)!;
        int root = skeleton.FindBone("root"), apex = skeleton.FindBone("ropeApex");
        int footL = skeleton.FindBone("footL"), footR = skeleton.FindBone("footR");
        // No clip is applied here, so this pose gives the standing height of the ankle above the
        // root.
        var rest = new SkeletonPose(skeleton);
        // The soles lie about an ankle's height below the ankles.
        var ankleHeight = rest.GetWorldPosition(footL).Y - rest.GetWorldPosition(root).Y;
        var pose = new SkeletonPose(skeleton);
        const int samples = 400;
        var rope = new float[samples + 1];
        var soles = new float[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            pose.Apply(clip, clip.Duration * i / samples);
            pose.UpdateWorld();
            var floor = pose.GetWorldPosition(root).Y;
            rope[i] = pose.GetWorldPosition(apex).Y - floor;
            // The lower foot counts. The result is 0 when that ankle is as high above the root as
            // in the rest pose.
            soles[i] = MathF.Min(pose.GetWorldPosition(footL).Y, pose.GetWorldPosition(footR).Y) - floor - ankleHeight;
        }

        var lowest = 0;
        for (var i = 1; i < samples; i++)
        {
            // Finds local minima: not higher than the sample before and strictly lower than the
            // one after. A flat bottom such as 5, 3, 3, 4 is thus counted once, at its last
            // sample. The loop leaves out both ends because they lack a neighbour.
            if (!(rope[i] <= rope[i - 1] && rope[i] < rope[i + 1])) continue;
            lowest++;
            Assert.True(soles[i] > 4, $"{name} at {i / (float)samples:0.000}: the rope passes under shoes {soles[i]:0.0} above the floor");
            Assert.True(soles[i] > rope[i] + 4, $"{name} at {i / (float)samples:0.000}: the rope runs through the shoes");
        }
        Assert.Equal(turns, lowest);
    }
}
