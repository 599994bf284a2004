/*
 * Builds the fruit pages from the real asset templates instead of by hand, so a reference missing
 * in a template fails here. World supplies the services the templates need, with an asset loader
 * on the repository's assets folder, and each test instantiates a page by its key and uses it
 * through its buttons or methods. The result test goes through the UI manager, which needs the UI
 * root template first and is disposed at the end.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.FruitPages;

/// <summary>The fruit-slice pages as their templates build them.</summary>
public sealed class FruitTemplateTests
{
    /// <summary>
    /// Shared with the world that World builds, so a test can store a value before it instantiates
    /// the page that reads it.
    /// </summary>
    private readonly MemoryPreferences prefs = new();

    /// <summary>
    /// The compiler fills in this source file's path; three folders up from FruitPages is the
    /// repository root. It works only where the sources still lie at the path they were compiled
    /// from.
    /// </summary>
    private static string AssetsFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    private TestWorld World()
    {
        var world = new TestWorld();
        world.World.SetService<IGraphics>(new HeadlessGraphics());
        world.World.SetService<IPreferences>(prefs);
        world.World.SetService(new AssetLoader(world.World, new BuiltInResources(AssetsFolder())));
        return world;
    }

    [Fact]
    public void TheGuidesModesAndStepperAreWiredAndItsAnimationSweeps()
    {
        var world = World();
        // Must be stored before the page is built. Two taps on plus and one on minus then go 900,
        // 1000, 1100, 1000.
        prefs.SetInt(FruitTargets.Key, 900);
        var page = Templates.Instantiate(world.World, UIGuide.Key, null)!;
        var g = page.GetComponent<UIGuide>()!;
        void Tap(string path) => page.Find(path)!.GetComponent<Button>()!.Press();

        Assert.Equal(GameModel.Arcade, g.gameModel);
        Assert.True(g.txt_ArcadeTips!.GameObject.ActiveSelf);
        Tap("Modes/Target");
        Tap("Target/Plus");
        Tap("Target/Plus");
        Tap("Target/Minus");

        Assert.Equal(GameModel.Target, g.gameModel);
        Assert.Equal(1000, g.targetValue);
        Assert.Equal("1000", g.txt_Target!.Content);
        Assert.True(g.txt_Target.GameObject.ActiveSelf);
        Assert.False(g.txt_ArcadeTips.GameObject.ActiveSelf);
        Assert.Equal(GameType.FruitSlice, g.uICatTip!.gameType);
        // The mode marker slides, so its position is compared with the chosen button only after it
        // has had time to arrive.
        world.Run(0.3);
        Assert.Equal(page.Find("Modes/Target")!.GetComponent<RectTransform>()!.AnchoredPosition.X, g.ModelChoose!.AnchoredPosition.X, 2);

        // Capture starts before the animation loads, so a warning about a missing clip or asset
        // fails the test too.
        using var log = Log.Capture();
        g.LoadGuideAnima();
        world.Run(0.5);
        var player = g.guideAnima!.GetComponentInChildren<ClipPlayer>(includeInactive: true);
        Assert.NotNull(player);
        Assert.Equal(("Swipe", true), (player.LastAnimationName, player.IsPlaying));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheTeachingPanelsVirusesAreCaughtThroughTheRound()
    {
        var world = World();
        var round = world.Add<FruitSlice>("FruitSlice");
        var page = Templates.Instantiate(world.World, UITeach.Key, null)!;
        var teach = page.GetComponent<UITeach>()!;
        var starts = 0;
        teach.Started += () => starts++;

        teach.Open();
        world.Step();
        Assert.Equal(2, round.PracticeItems.Count);
        Assert.Equal(UITeach.ArcadeTips, teach.txtTips!.Content);
        // Loops over a copy, because the last catch closes the panel and empties PracticeItems;
        // changing the list during the loop would throw.
        foreach (var item in round.PracticeItems.ToArray()) item.BeHit(Vector3.Zero);

        Assert.Equal(1, starts);
        Assert.False(page.ActiveSelf);
        Assert.Empty(round.PracticeItems);
    }

    [Fact]
    public void TheResultOpenedForAnEndAtTimeScaleZeroPopsInWithTheNextGame()
    {
        var world = World();
        // The manager is looked up in the world on the next line, so the root that carries it has
        // to exist first.
        Templates.Instantiate(world.World, "Assets/Resources/UI/UIRoot.prefab", null);
        var ui = Plinth.UIManager.Of(world.World)!;
        try
        {
            // Lets ui.Open build the page from its template by key, under the parent the manager
            // picks.
            ui.TemplateFactory = (key, parent) => Templates.Instantiate(world.World, key, parent);
            world.Add<FruitSlice>("FruitSlice");
            world.World.Time.TimeScale = 0f;

            var page = ui.Open<UITarget>(UITarget.Key, true)!;
            page.NextGameState();
            world.Run(0.4);

            Assert.Equal(Vector3.One, page.main!.LocalScale);
            Assert.False(page.bt_Continue!.GameObject.ActiveSelf);
            Assert.True(page.bt_NextNewGame!.GameObject.ActiveSelf);
            Assert.Equal("<size=24>捕捉数 </size>0<size=24> 个</size>", page.textCurBDCountTarget!.Content);
            Assert.Equal(2, page.Slidersprite.Length);
            // A fresh round is in arcade mode, which takes the bar at index 1.
            Assert.Same(page.Slidersprite[1], page.SliderBG!.Sprite);
        }
        finally
        {
            ui.Dispose();
        }
    }

    [Fact]
    public void TheCameraPanelAndTheCountdownAreWired()
    {
        var world = World();
        var render = Templates.Instantiate(world.World, UIRender.Key, null)!.GetComponent<UIRender>()!;
        // The references come from the template alone; nothing in the test assigns them.
        Assert.NotNull(render.rawImage);
        Assert.NotNull(render.overlayImage);

        var countdown = Templates.Instantiate(world.World, UICountdown.Key, null)!.GetComponent<UICountdown>()!;
        Assert.Equal("GO!", countdown.TextStart!.Content);
    }
}
