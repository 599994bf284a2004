/*
 * Checks that faulty skeleton files are refused with useful log lines and do no harm further on.
 * The theory hands JSON straight to SkeletonData.Parse and expects null, a line with the file's
 * key and the path of the faulty field, and a closing line saying the file was rejected. The other
 * test goes through a prefab, where one animator names a broken file and another a file that was
 * not added, and checks that neither draws while the clip player keeps running.
 */
namespace Zumvo.Engine.Tests.Animation;

public class BrokenSkeletonTests
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time. The cases splice it
    /// in as the one valid bone, so "b" is the name that resolves and "c" the one that does not.
    /// </summary>
    private const string Bone = """{ "name": "b" }""";

    /// <summary>
    /// Each second string is the start of the expected message, after the file's key. Some cases
    /// pin rules that are easy to miss: a parent must stand before its child, so "a" naming the
    /// later "b" is refused although "b" exists; two clips with the same JSON key are an error
    /// instead of the last one winning; and two keys both at time 1 fail because times must
    /// strictly increase.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [", "$: invalid JSON")]
    [InlineData("[]", "$: expected an object")]
    [InlineData("{ \"slots\": [] }", "$: missing \"bones\"")]
    [InlineData("{ \"bonez\": [] , \"bones\": [" + Bone + "] }", "$.bonez: unknown key")]
    [InlineData("{ \"bones\": [] }", "$.bones: expected an array of at least one bone")]
    [InlineData("{ \"bones\": [" + Bone + ", " + Bone + "] }", "$.bones[1].name: a second bone named \"b\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, " + Bone + "] }", "$.bones[0].parent: no bone named \"b\" before this one")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"ten\" } ] }", "$.bones[0].x: expected a number")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"scale\": [1] } ] }", "$.bones[0].scale: expected [x, y]")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"length\": -1 } ] }", "$.bones[0].length: a length cannot be negative")]
    [InlineData("{ \"bones\": [ { \"x\": 1 } ] }", "$.bones[0]: missing \"name\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"c\", \"sprite\": \"Assets/a.svg\" } ] }", "$.slots[0].bone: no bone named \"c\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"sprite\": \"Assets/a.svg\" } ] }", "$.slots[0]: a slot has either \"bone\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\" } ] }", "$.slots[0]: a picture slot needs \"sprite\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\", \"sprite\": \"C:/a.svg\" } ] }", "$.slots[0].sprite: the key does not start with")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\", \"sprite\": \"Assets/a.svg\", \"size\": [0, 5] } ] }", "$.slots[0].size: a size must be positive")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\", \"sprite\": \"Assets/a.svg\", \"color\": \"red\" } ] }", "$.slots[0].color: expected a colour")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"ribbon\": { \"from\": \"b\", \"to\": \"b\", \"width\": 2 } } ] }", "$.slots[0].ribbon: missing \"via\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"ribbon\": { \"from\": \"b\", \"to\": \"b\", \"via\": \"b\", \"width\": 2 }, \"x\": 3 } ] }", "$.slots[0].x: a ribbon slot is placed by its bones")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 1 }, \"a\": { \"duration\": 2 } } }", "$.clips.a: a second clip named \"a\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 0 } } }", "$.clips.a.duration: a duration must be positive")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"playTimes\": 1 } } }", "$.clips.a: missing \"duration\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 1, \"playTimes\": 1.5 } } }", "$.clips.a.playTimes: expected a whole number")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 1, \"bones\": { \"c\": {} } } } }", "$.clips.a.bones.c: no bone named \"c\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 1, \"bones\": { \"b\": { \"spin\": [] } } } } }", "$.clips.a.bones.b.spin: unknown track")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 2, \"bones\": { \"b\": { \"rotate\": [[0, 1], [3, 2]] } } } } }", "$.clips.a.bones.b.rotate[1][0]: time 3 is outside the clip")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 2, \"bones\": { \"b\": { \"rotate\": [[1, 1], [1, 2]] } } } } }", "$.clips.a.bones.b.rotate[1][0]: key times must increase")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 2, \"bones\": { \"b\": { \"translate\": [[0, 1]] } } } } }", "$.clips.a.bones.b.translate[0]: expected a key [time, x, y, curve?]")]
    [InlineData("{ \"bones\": [" + Bone + "], \"clips\": { \"a\": { \"duration\": 2, \"bones\": { \"b\": { \"rotate\": [[0, 1, \"wobbly\"]] } } } } }", "$.clips.a.bones.b.rotate[0][2]: unknown curve \"wobbly\"")]
    [InlineData("{ \"bones\": [" + Bone + "], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\", \"sprite\": \"Assets/a.svg\" } ], \"clips\": { \"a\": { \"duration\": 1, \"slots\": { \"s\": { \"visible\": [[0, 1]] } } } } }", "$.clips.a.slots.s.visible[0][1]: expected true or false")]
    public void AFileWithAnyProblemIsRejectedWithALineNamingTheFileAndTheField(string json, string line)
    {
        // The capture has to start before Parse, since the messages are logged while it runs;
        // disposing it at the end of the test stops the capture.
        using var log = Log.Capture();
        Assert.Null(SkeletonData.Parse("Assets/x.skeleton.json", json));
        // On failure the captured messages are printed, so a changed wording can be read from the
        // test result.
        Assert.True(log.Contains($"skeleton 'Assets/x.skeleton.json': {line}"), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.True(log.Contains("skeleton 'Assets/x.skeleton.json' rejected"));
        // Also fails if a mere warning is logged along the way: a rejected file reports errors
        // only.
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    [Fact]
    public void AnAnimatorWithABrokenOrMissingFileDrawsNothingAndItsPlayerStillWorks()
    {
        var w = new AnimationWorld();
        // Valid JSON with a number where the array belongs, so loading gets past the syntax check
        // and fails on the field itself.
        w.Memory.Add("Assets/bad.skeleton.json", "{ \"bones\": 3 }");
        // The parent has a clip player beside its animator and names the broken file; the child
        // has no player of its own and names a key that is never added to memory.
        w.Memory.Add("Assets/j.prefab", """
            { "rect": { "size": [10, 10] },
              "components": [ { "type": "ClipPlayer" }, { "type": "SkeletonAnimator", "skeletonKey": "Assets/bad.skeleton.json" } ],
              "children": [ { "name": "Other", "components": [ { "type": "SkeletonAnimator", "skeletonKey": "Assets/none.skeleton.json" } ] } ] }
            """);
        // Opened before the prefab is instantiated, so that messages from loading are caught
        // whether they come then or during the steps.
        using var log = Log.Capture();

        var go = Templates.Instantiate(w.World, "Assets/j.prefab", null)!;
        var animator = go.GetComponent<SkeletonAnimator>()!;
        // The clip is added by hand because the broken file supplies none. Its play count of 0
        // makes it repeat, so it should still be playing after the ten steps.
        animator.Player!.AddClip("Idle", 1, 0);
        animator.Player.Play("Idle");
        w.Step(10);
        // Both animators fill the same mesh, so the single vertex count of 0 below covers the
        // broken file and the missing one.
        var mesh = new UiMesh();
        animator.PopulateMesh(mesh, Color.White);
        go.Find("Other")!.GetComponent<SkeletonAnimator>()!.PopulateMesh(mesh, Color.White);

        Assert.Equal(0, mesh.VertexCount);
        Assert.Null(animator.Skeleton);
        Assert.True(animator.Player.IsPlaying);
        Assert.True(log.Contains("skeleton 'Assets/bad.skeleton.json': $.bones: expected an array"));
        Assert.True(log.Contains("Assets/none.skeleton.json"));
    }
}
