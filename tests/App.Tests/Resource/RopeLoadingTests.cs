/*
 * Runs a rope scene load while the local bundle folder holds version 1 and the fake CDN publishes
 * version 2. The constructor sets up a UIManager whose template factory is Make, so panel keys it
 * is asked for collect in made and only the loading panel is really built. The test holds the
 * download, inspects the panel, then releases it and checks the guide and the new content.
 */
using Game.Rope;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

/// <summary>The rope scene while its bundles are brought up to date: the loading panel shows, with progress, and the guide waits.</summary>
public sealed class RopeLoadingTests : IDisposable
{
    private readonly BundleWorld world = new();
    private readonly List<string> made = [];
    private UILoading? loading;
    private Text? label;

    public RopeLoadingTests()
    {
        var root = world.W.Scene.CreateObject("UI");
        // The root stays inactive until the canvases and the factory are set, so that UIManager
        // does not start without them.
        root.SetActive(false);
        var ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        ui.topCanvas = root.CreateChild("Top").AddComponent<Canvas>();
        ui.TemplateFactory = Make;
        root.SetActive(true);
    }

    public void Dispose() => world.Dispose();

    /// <summary>The loading panel with its label; every other panel is only noted.</summary>
    private GameObject? Make(string key, GameObject parent)
    {
        made.Add(key);
        if (key != RopeScene.LoadingKey) return null;
        var go = parent.CreateChild("UILoading");
        go.AddComponent<RectTransform>();
        go.SetActive(false);
        loading = go.AddComponent<UILoading>();
        label = go.CreateChild("Label").AddComponent<Text>();
        label.Content = "加载中…";
        loading.Label = label;
        return go;
    }

    [Fact]
    public void TheGuideOpensOnlyOnceTheSlowUpdateHasEndedAndTheBundlesAreRead()
    {
        var (a1, a2) = (Bundles.Zip(("Assets/Games/Rope/A.txt", "one")), Bundles.Zip(("Assets/Games/Rope/A.txt", "two")));
        Bundles.WriteFolder(world.Local, Bundles.SizedConfig(1, ("rope", a1)), ("rope", a1));
        world.Cdn.Publish(Bundles.SizedConfig(2, ("rope", a2)), ("rope", a2));
        world.Cdn.Hanging.Add("rope");

        RopeScene.Load(world.W.World);
        world.W.Step(5);

        Assert.True(world.Cdn.IsHolding);
        Assert.True(loading!.GameObject.ActiveSelf);
        // The single bundle is held partway, hence 1 of 1 at 50%; the guide must not have been
        // requested yet.
        Assert.Equal("更新资源 1/1 50%", label!.Content);
        Assert.DoesNotContain(UIGuide.Key, made);

        world.Cdn.ReleaseHeld();
        world.W.Step(5);

        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Contains(UIGuide.Key, made);
        Assert.Equal("two", world.Loader.Load<string>("Assets/Games/Rope/A.txt"));

        // Reopening has to restore the text Make gave the label instead of the last progress.
        loading.Open();
        Assert.Equal("加载中…", label.Content);
    }
}
