/*
 * Instantiates each .prefab of the fixture folder in a fresh world and fails on a log line at
 * Warning or above.
 */
namespace Zumvo.Engine.Tests.Templating;

public class EveryTemplateTests
{
    [Fact]
    public void EveryTemplateOfTheFixtureFolderInstantiatesWithoutAWarning()
    {
        var resources = new BuiltInResources(TemplateWorld.FixtureFolder());
        var keys = resources.ListKeys().Where(k => k.EndsWith(".prefab", StringComparison.Ordinal)).ToArray();
        // Without this check an empty folder would let the loop pass without testing anything.
        Assert.NotEmpty(keys);

        foreach (var key in keys)
        {
            var t = new TemplateWorld(true, resources);
            using var log = Log.Capture();
            Assert.NotNull(t.Instantiate(key));
            Assert.True(!log.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", log.Lines));
        }
    }
}
