/*
 * Loads the squat scene from a bundle that holds only an unrelated text file and checks that the
 * round can still be played. The constructor sets up a UI whose templates are missing; the test
 * then loads the scene, starts, leaves and restarts the round while the log is captured.
 */
using Game.Squat;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Resource;

namespace Zumvo.Tests.SquatRound;

/// <summary>The squat scene over bundles that do not hold the game's objects yet: plain stand-ins keep it playable.</summary>
public sealed class SceneTests : IDisposable
{
    private readonly BundleWorld world = new();
    private readonly List<string> made = [];

    public SceneTests()
    {
        var root = world.W.Scene.CreateObject("UI");
        // Inactive until the canvases and the template factory are set, so that UIManager does not
        // wake without them.
        root.SetActive(false);
        var ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        ui.topCanvas = root.CreateChild("Top").AddComponent<Canvas>();
        ui.TemplateFactory = (key, _) =>
        {
            made.Add(key);
            return null;
        };
        root.SetActive(true);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutTheTemplatesTheArenaAndTheRoundsObjectsAreStandInsNamedOnce()
    {
        var zip = Bundles.Zip(("Assets/Games/Squat/A.txt", "one"));
        Bundles.WriteFolder(world.Local, Bundles.SizedConfig(1, ("squat", zip)), ("squat", zip));
        world.Cdn.Publish(Bundles.SizedConfig(1, ("squat", zip)), ("squat", zip));

        using var log = Log.Capture();
        var round = SquatScene.Load(world.W.World);
        world.W.Step(5);

        Assert.Contains(UIGuide.Key, made);
        Assert.NotNull(round.ViewCamera);
        Assert.Same(world.W.World.GetScene(SquatScene.Name), round.ViewCamera!.GameObject.Scene);

        round.StartGame();
        world.W.Step(2);
        round.ExitGame();
        // The restart needs the player and monster again, so a missing prefab logged on each
        // request would show up twice below.
        round.StartGame();
        world.W.Step(2);

        Assert.NotNull(round.player);
        Assert.True(round.player!.GameObject.ActiveInHierarchy);
        Assert.NotNull(round.enemy);
        Assert.Single(log.Lines, l => l.Message.Contains("Player.prefab"));
        Assert.Single(log.Lines, l => l.Message.Contains("Enemy_0.prefab"));
        Assert.Single(log.Lines, l => l.Message.Contains("Scene.prefab"));
    }
}
