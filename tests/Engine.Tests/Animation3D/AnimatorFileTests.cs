/*
 * Checks that an animator controller written as JSON is read correctly and that faulty ones are
 * refused. One test goes the whole way, from a file named in a prefab to moving a child's
 * transform. Others call AnimatorController3D.Parse directly and look at the null result and the
 * captured log lines. The last leaves the file out and checks that the animator stays idle.
 */
using System.Numerics;
using Zumvo.Engine.Tests.Animation;

namespace Zumvo.Engine.Tests.Animation3D;

public class AnimatorFileTests
{
    /// <summary>
    /// The comment and trailing commas are deliberate parts of the input, since the parser must
    /// accept them. Key times are in seconds but event times are normalised, so the event at 0.5 in
    /// the 2 s state comes after 1 s. Curves are filed under the name of the child they move, and
    /// quaternion keys list x, y, z, w after the time.
    /// </summary>
    private const string Monster = """
        { // the squat game's monster
          "states": {
            "Ready": { "length": 2, "loop": true, "events": [ { "name": "OpenCamera", "time": 0.5 } ] },
            "Squat": { "length": 1, "speed": 0,
                       "curves": { "Body": { "position": [[0, 0, 0, 0, "InQuad"], [1, 0, -1, 0]] } } },
            "Turn":  { "length": 1, "curves": { "Body": { "quaternion": [[0, 0, 0, 0, 1], [1, 0, 0.7071068, 0, 0.7071068]] } } },
            "Hit":   { "length": 0.5, "curves": { "Body": { "rotation": [[0, 0, 0, 0], [0.5, 0, 90, 0]], "scale": [[0, 1, 1, 1]] } } },
          },
          "transitions": [
            { "from": "Ready", "to": "Hit", "trigger": "Hit", "duration": 0.1 },
            { "from": "Hit", "to": "Ready", "exitTime": 1, "bools": { "Ready": true } },
          ]
        }
        """;

    [Fact]
    public void AFileReferencedFromATemplateDrivesTheChildTransforms()
    {
        var w = new AnimationWorld();
        // Both files must be in memory before the prefab is instantiated, as the prefab names the
        // controller by its key.
        w.Memory.Add("Assets/monster.animator.json", Monster);
        w.Memory.Add("Assets/monster.prefab", """
            { "components": [ { "type": "Transform3D" }, { "type": "Animator3D", "controllerKey": "Assets/monster.animator.json" } ],
              "children": [ { "name": "Body", "components": [ { "type": "Transform3D" } ] } ] }
            """);
        using var log = Log.Capture();
        var go = Templates.Instantiate(w.World, "Assets/monster.prefab", null)!;
        // A curve whose target was not found would be logged, so a quiet log also shows that
        // "Body" was matched to the child.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        var animator = go.GetComponent<Animator3D>()!;
        var body = go.Find("Body")!.GetComponent<Transform3D>()!;
        var events = new List<string>();
        animator.EventRaised += events.Add;

        // 66 frames make 1.1 s, just past the event at 1 s and well before the next pass.
        w.Step(66, 1.0 / 60);
        Assert.Equal(["OpenCamera"], events);

        animator.SetNormalizedTime("Squat", 0.5f);
        // Halfway through an InQuad key pair from 0 to -1: 0.5 × 0.5 = 0.25 of the way down.
        Assert.Equal(-0.25f, body.LocalPosition.Y, 4);

        animator.SetNormalizedTime("Turn", 0.5f);
        // The keys go from no turn to 90 degrees about Y, so the middle is 45.
        var quarterTurn = EulerAngles.ToQuaternion(new Vector3(0, 45, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(quarterTurn, body.LocalRotation)) > 0.9999f, $"{body.LocalRotation}");

        animator.Play("Ready");
        // Needed for the way back: Hit returns to Ready at its end only while this bool is true.
        animator.SetBool("Ready", true);
        animator.SetTrigger("Hit");
        animator.Advance(0.01f);
        Assert.Equal("Hit", animator.CurrentState);
        // 0.6 s is longer than Hit's 0.5 s, so its exit time is reached within this one frame.
        animator.Advance(0.6f);
        Assert.Equal("Ready", animator.CurrentState);
    }

    [Fact]
    public void ABadFileLogsALinePerProblemAndIsRejected()
    {
        using var log = Log.Capture();
        // Eleven faults in one file, to show that parsing goes on after a problem. The third
        // position key has two: its time 0.5 comes after 2, and its curve is unknown. The key at 2
        // is itself outside the clip, yet its time still counts for the order.
        var controller = AnimatorController3D.Parse("Assets/bad.json", """
            { "states": {
                "Ready": { "length": 0, "loop": "yes", "events": [ { "name": "Open", "time": 1.5 } ] },
                "Hit":   { "length": 1, "curves": { "Body": { "position": [[0, 0, 0], [2, 0, 0, 0], [0.5, 0, 0, 0, "Wobbly"]], "size": [] } } }
              },
              "transitions": [ { "from": "Ready", "to": "Nowhere", "exitTime": -1 } ],
              "extra": 1 }
            """);

        Assert.Null(controller);
        string[] expected =
        [
            "animator 'Assets/bad.json': $.states.Ready.length: the length must be positive",
            "animator 'Assets/bad.json': $.states.Ready.loop: expected true or false, got \"yes\"",
            "animator 'Assets/bad.json': $.states.Ready.events[0].time: normalised time 1.5 is outside 0 to 1",
            "animator 'Assets/bad.json': $.states.Hit.curves.Body.position[0]: expected a key [time, x, y, z, curve?]",
            "animator 'Assets/bad.json': $.states.Hit.curves.Body.position[1][0]: time 2 is outside the clip (0 to 1)",
            "animator 'Assets/bad.json': $.states.Hit.curves.Body.position[2][0]: key times must increase",
            "animator 'Assets/bad.json': $.states.Hit.curves.Body.position[2][4]: unknown curve \"Wobbly\"",
            "animator 'Assets/bad.json': $.states.Hit.curves.Body.size: unknown key",
            "animator 'Assets/bad.json': $.transitions[0].to: no state named \"Nowhere\"",
            "animator 'Assets/bad.json': $.transitions[0].exitTime: the exit time must not be negative",
            "animator 'Assets/bad.json': $.extra: unknown key",
            "animator 'Assets/bad.json' rejected with 11 error(s)",
        ];
        var lines = log.Lines.Select(l => l.Message).ToArray();
        // The count must match as well: with the search below it rules out extra lines that nobody
        // expected. There are twelve, one for each fault and the summary.
        Assert.True(expected.Length == lines.Length, string.Join("\n", lines));
        // The expected texts are only beginnings, and their order in the log does not matter.
        foreach (var e in expected) Assert.Contains(lines, l => l.StartsWith(e, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second string is a piece of the message, sometimes without the path, so these cases
    /// settle which problem is found but not always where.
    /// </summary>
    [Theory]
    [InlineData("", "invalid JSON")]
    [InlineData("[]", "expected an object")]
    [InlineData("{ \"states\": { \"A\": { \"length\": 1, \"curves\": { \"\": { \"quaternion\": [[0, 0, 0, 0, 0]] } } } } }", "quaternion[0]: a quaternion key must not be zero")]
    [InlineData("{ \"states\": { \"A\": { \"length\": 1, \"curves\": { \"\": { \"rotation\": [[0, 0, 0, 0]], \"quaternion\": [[0, 0, 0, 0, 1]] } } } } }", "not both")]
    [InlineData("{ \"states\": { \"A\": { \"length\": 1 } }, \"transitions\": [ { \"from\": \"A\" } ] }", "$.transitions[0]: missing \"to\"")]
    [InlineData("{ \"transitions\": [] }", "missing \"states\"")]
    [InlineData("{ \"states\": { \"A\": { \"loop\": true } } }", "missing \"length\"")]
    public void MalformedFilesAreRejected(string json, string problem)
    {
        using var log = Log.Capture();
        Assert.Null(AnimatorController3D.Parse("k", json));
        Assert.True(log.Contains(problem), string.Join("\n", log.Lines));
        Assert.True(log.Contains("'k' rejected"));
    }

    [Fact]
    public void AMissingFileLeavesTheAnimatorIdleAndLogged()
    {
        var w = new AnimationWorld();
        using var log = Log.Capture();
        var go = w.Harness.Scene.CreateObject("m");
        go.AddComponent<Transform3D>();
        // The key is set before the component is added, so it is in place whenever the animator
        // comes to load it.
        var animator = new Animator3D { ControllerKey = "Assets/none.json" };
        go.AddComponent(animator);
        // Runs a few frames to show that an animator without a controller can be updated without
        // throwing.
        w.Step(3);
        Assert.Null(animator.CurrentState);
        Assert.Equal(Vector3.Zero, go.GetComponent<Transform3D>()!.LocalPosition);
        Assert.True(log.Contains("Assets/none.json"));
    }
}
