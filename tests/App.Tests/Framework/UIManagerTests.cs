/*
 * Checks how UIManager creates, finds, orders and drops panels. The constructor builds a manager
 * with a default canvas and a higher top canvas, and sets TemplateFactory to Make, which builds
 * small panels from keys and notes each key in made, so no prefab has to be loaded. PanelA and
 * PanelB show and hide at once, so results can be read without stepping the world. The flag passed
 * with a key picks the top canvas when true and the default one when false.
 */
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.Framework;

public sealed class PanelA : IPanel
{
    /// <summary>
    /// Tells a second Open of the same panel from the making of a new one.
    /// </summary>
    public int Opens;
    public override void Open() { Opens++; SetShown(true); }
    public override void Close() => SetShown(false);
    public override void Refresh() { }
}

public sealed class PanelB : IPanel
{
    public override void Open() => SetShown(true);
    public override void Close() => SetShown(false);
    public override void Refresh() { }
}

public sealed class UIManagerTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly UIManager ui;
    private readonly List<string> made = [];

    public UIManagerTests()
    {
        var root = w.Scene.CreateObject("UI");
        // Inactive until the canvases and the factory are set, so that the manager becomes active
        // fully wired.
        root.SetActive(false);
        ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        var top = root.CreateChild("Top");
        ui.topCanvas = top.AddComponent<Canvas>();
        ui.topCanvas.OverrideSorting = true;
        ui.topCanvas.SortingOrder = 10;
        ui.TemplateFactory = Make;
        root.SetActive(true);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Chooses by text found anywhere in the key, in this order: "missing" gives null, a capital B
    /// gives a PanelB, and the rest give a PanelA. A key meant for PanelA must therefore hold no
    /// capital B, even in a folder name.
    /// </summary>
    private GameObject? Make(string key, GameObject parent)
    {
        made.Add(key);
        if (key.Contains("missing", StringComparison.Ordinal)) return null;
        var go = parent.CreateChild(Path.GetFileNameWithoutExtension(key));
        go.AddComponent<RectTransform>();
        // Left hidden, so that a panel becomes visible only through its own Open.
        go.SetActive(false);
        if (key.Contains("B", StringComparison.Ordinal)) go.AddComponent<PanelB>(); else go.AddComponent<PanelA>();
        return go;
    }

    [Fact]
    public void OpeningTwiceMakesOnePanelAndBringsItToTheFront()
    {
        var first = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", true);
        ui.Open<PanelB>("Assets/Resources/UI/B.prefab", true);
        var second = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", true);
        Assert.Same(first, second);
        Assert.Single(made, k => k.EndsWith("A.prefab", StringComparison.Ordinal));
        Assert.Equal(2, first!.Opens);
        // A was made first at index 0 and B took index 1. Opening A again moves it behind B in the
        // sibling order, which is the front on screen.
        Assert.Equal(1, first.GameObject.GetSiblingIndex());
        Assert.Equal(ui.topCanvas!.GameObject, first.GameObject.Parent);
    }

    [Fact]
    public void CloseKeepsDestroyForgetsAndAMissingTemplateGivesNone()
    {
        var a = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", false)!;
        Assert.Equal(ui.defaultCanvas!.GameObject, a.GameObject.Parent);
        Assert.Same(a, ui.Close<PanelA>());
        Assert.False(a.GameObject.ActiveSelf);
        // Without a key, Open can only bring back a panel the manager still holds. For PanelB,
        // which was never made, the same call gives null further down.
        Assert.Same(a, ui.Open<PanelA>());

        ui.Destroy<PanelA>();
        Assert.Null(ui.Get<PanelA>());
        var fresh = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", true);
        Assert.NotSame(a, fresh);

        // The key holds both "missing" and a capital B; Make tests for the first one before it
        // creates anything, so no stray object is left.
        Assert.Null(ui.Open<PanelB>("Assets/Resources/UI/missingB.prefab", true));
        Assert.Null(ui.Open<PanelB>());
        Assert.Null(ui.Close<PanelB>());
    }

    [Fact]
    public void PanelsDestroyedElsewhereAreDropped()
    {
        var a = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", true)!;
        // Destroyed through the world and not the manager, so the manager has to notice by itself
        // that its entry is dead.
        w.World.Destroy(a.GameObject);
        Assert.Null(ui.Get<PanelA>());
        Assert.Empty(ui.uIPanels);
    }

    [Fact]
    public void TheTopPanelComparesCanvasLayersBeforeSiblingIndices()
    {
        Assert.Null(ui.GetTheTopPanel());
        var onDefault = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", false)!;
        ui.defaultCanvas!.GameObject.CreateChild("filler1");
        ui.defaultCanvas.GameObject.CreateChild("filler2");
        onDefault.GameObject.SetAsLastSibling(); // index 2 on the lower canvas
        var onTop = ui.Open<PanelB>("Assets/Resources/UI/B.prefab", true)!; // index 0 on the top canvas
        // Index 0 on the higher canvas beats index 2 on the lower one; comparing sibling indices
        // alone would give onDefault.
        Assert.Same(onTop, ui.GetTheTopPanel());
        onTop.Close();
        // The closed panel is still held by the manager, so the search has to pass over hidden
        // panels.
        Assert.Same(onDefault, ui.GetTheTopPanel());
    }

    [Fact]
    public void OnEqualIndexTheLaterRegisteredPanelWins()
    {
        var a = ui.Create<PanelA>("Assets/Resources/UI/A.prefab", false)!;
        var b = ui.Create<PanelB>("Assets/Resources/UI/B.prefab", true)!;
        a.Open();
        b.Open();
        ui.topCanvas!.OverrideSorting = false; // both panels now in one layer at index 0 of their parents
        Assert.Same(b, ui.GetTheTopPanel());
    }

    [Fact]
    public void ClearDestroysEveryPanel()
    {
        var a = ui.Open<PanelA>("Assets/Resources/UI/A.prefab", true)!;
        var b = ui.Open<PanelB>("Assets/Resources/UI/B.prefab", true)!;
        ui.Clear();
        // Clear destroys the panels and does not merely hide them as Close does.
        Assert.True(a.Destroyed && b.Destroyed);
        Assert.Empty(ui.uIPanels);
    }

    [Fact]
    public void WithoutAResourceManagerOnlyResourcesKeysAreLoaded()
    {
        ui.TemplateFactory = null;
        using var log = Log.Capture();
        // With no factory, a key outside Assets/Resources has nowhere to load from and gives null
        // with a logged failure.
        Assert.Null(ui.Create<PanelA>("Assets/Games/Rope/Prefabs/UI/UIGame.prefab", true));
        Assert.True(log.Contains("加载资源对象失败:Assets/Games/Rope/Prefabs/UI/UIGame.prefab"));
        ui.Create<PanelA>("Assets/Resources/UI/UI ShortTip.prefab", true);
        // The logged path lacks the "Assets/Resources/" prefix and the ".prefab" ending. Only the
        // log is checked here, not whether a panel came back.
        Assert.True(log.Contains("从Resources中加载:UI/UI ShortTip"));
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstSurvivesSceneUnloads()
    {
        var scene = w.World.CreateScene("Rope");
        var dup = scene.CreateObject("UI2").AddComponent<UIManager>();
        Assert.True(dup.Destroyed);
        Assert.Same(ui, UIManager.Of(w.World));
        // This is the scene in which the first manager was created, so it has to have left that
        // scene's lifetime to survive.
        w.World.UnloadScene(w.Scene);
        Assert.False(ui.Destroyed);
    }
}
