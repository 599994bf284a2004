/*
 * Checks how a world runs its fixed step systems, by reading one journal that a probe component
 * and two recording systems share. Each entry carries its writer's name, so the list shows both
 * who ran and in which order. One recorder throws after writing its entry, which lets the same run
 * also show that a failing system is logged and does not stop the next one.
 */
namespace Zumvo.Engine.Tests;

public class FixedStepSystemTests
{
    private sealed class Recorder(List<string> journal, string name, bool fails = false) : IFixedStepSystem
    {
        public void FixedStep(World world)
        {
            journal.Add($"{name}:{world.Time.DeltaTime}");
            if (fails) throw new InvalidOperationException("broken system");
        }
    }

    [Fact]
    public void SystemsRunOncePerFixedStepAfterTheComponentsInTheOrderAdded()
    {
        var h = new Harness();
        h.World.Time.FixedDeltaTime = 0.25f;
        var journal = new List<string>();
        var probe = h.Scene.CreateObject("o").AddComponent<Probe>();
        probe.Journal = journal;
        var first = new Recorder(journal, "first", fails: true);
        h.World.AddFixedStepSystem(first);
        h.World.AddFixedStepSystem(new Recorder(journal, "second"));
        // Adding the same system again must change nothing: "first" still shows up once per step
        // below.
        h.World.AddFixedStepSystem(first);
        using var log = Log.Capture();
        h.Step(2, 0.25);

        var steps = journal.Where(e => e == "p:FixedUpdate" || !e.StartsWith("p:")).ToList();
        Assert.Equal(["p:FixedUpdate", "first:0.25", "second:0.25", "p:FixedUpdate", "first:0.25", "second:0.25"], steps);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("broken system")));

        Assert.True(h.World.RemoveFixedStepSystem(first));
        Assert.False(h.World.RemoveFixedStepSystem(first));
        h.World.Time.TimeScale = 0;
        journal.Clear();
        h.Step(4, 0.25);
        Assert.DoesNotContain(journal, e => e.StartsWith("second"));
    }
}
