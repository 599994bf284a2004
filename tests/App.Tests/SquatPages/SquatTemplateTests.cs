/*
 * Builds the squat guide, camera and result pages from the template files in the assets folder, so
 * a wrong path, reference or starting state in a template fails here. World() supplies a headless
 * world with graphics, preferences and an asset loader. Each test instantiates one page, the
 * result page through the UI manager, and checks its wiring.
 */
using Game.Squat;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.SquatPages;

/// <summary>The squat pages as their templates build them.</summary>
public sealed class SquatTemplateTests
{
    private readonly MemoryPreferences prefs = new();

    /// <summary>
    /// The compiler fills in the path of this source file. Three levels up from its folder lies the
    /// directory that holds assets, so moving the file to another depth breaks the lookup.
    /// </summary>
    private static string AssetsFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    /// <summary>
    /// The preferences are the field of the test class, so a test can store targets before it
    /// instantiates a page.
    /// </summary>
    private TestWorld World()
    {
        var world = new TestWorld();
        world.World.SetService<IGraphics>(new HeadlessGraphics());
        world.World.SetService<IPreferences>(prefs);
        world.World.SetService(new AssetLoader(world.World, new BuiltInResources(AssetsFolder())));
        return world;
    }

    [Fact]
    public void TheGuidesSteppersAreWiredAndItsAnimationSquats()
    {
        var world = World();
        prefs.SetInt(SquatTargets.NumberKey, 10);
        var page = Templates.Instantiate(world.World, UIGuide.Key, null)!;
        var g = page.GetComponent<UIGuide>()!;
        // Looks the button up by its path in the template; a renamed object makes the tap throw.
        void Tap(string path) => page.Find(path)!.GetComponent<Button>()!.Press();

        // Number: 10 + 2 - 2 - 2 = 8. Group: the default 3 + 1 + 1 = 5. Swapped or unwired buttons
        // would give other totals.
        Tap("Targets/Number/Plus");
        Tap("Targets/Group/Plus");
        Tap("Targets/Group/Plus");
        Tap("Targets/Number/Minus");
        Tap("Targets/Number/Minus");

        Assert.Equal((8, 5), (g.targetNumber, g.targetGroup));
        Assert.Equal(("8", "5"), (g.txtTargetNumber!.Content, g.txtTargetGroup!.Content));
        Assert.Equal(GameType.Squat, g.uICatTip!.gameType);

        // Capturing starts before the animation is loaded, so warnings from the loading count too.
        using var log = Log.Capture();
        g.LoadGuideAnima();
        world.Run(0.5);
        var player = g.guideAnima!.GetComponentInChildren<ClipPlayer>(includeInactive: true);
        Assert.NotNull(player);
        Assert.Equal(("Squat", true), (player.LastAnimationName, player.IsPlaying));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheCameraPanelWaitsWithItsInsetAndHintHiddenOffToTheRight()
    {
        var world = World();
        var page = Templates.Instantiate(world.World, Game.Squat.UIRender.Key, null)!;
        var panel = page.GetComponent<Game.Squat.UIRender>()!;

        Assert.NotNull(panel.rawImage);
        Assert.NotNull(panel.txtTip);
        Assert.False(panel.isOpen);
        Assert.False(panel.rawImage.GameObject.ActiveSelf);
        Assert.False(panel.imgTip!.GameObject.ActiveSelf);
        // Checked without running a frame: the position has to come from the template or the
        // panel's start, not from a slide.
        Assert.Equal(Game.Squat.UIRender.HiddenX, panel.rawImage.RectTransform.AnchoredPosition.X);
        Assert.Equal(Game.Squat.UIRender.HiddenX, panel.imgTip.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void TheResultOpenedAfterVictoryAtTimeScaleZeroPopsInWithAgain()
    {
        var world = World();
        // The root is instantiated first, because the manager is looked up in the world right
        // after it.
        Templates.Instantiate(world.World, "Assets/Resources/UI/UIRoot.prefab", null);
        var ui = Plinth.UIManager.Of(world.World)!;
        try
        {
            // Pages opened by key are built from templates in this same world.
            ui.TemplateFactory = (key, parent) => Templates.Instantiate(world.World, key, parent);
            world.Add<Squat>("Squat");
            // Stopped before the page opens, so the pop-in has to run on real time.
            world.World.Time.TimeScale = 0f;

            var page = ui.Open<UITarget>(UITarget.Key, true)!;
            page.ShowAgain();
            world.Run(0.4);

            Assert.Equal(System.Numerics.Vector3.One, page.main!.LocalScale);
            Assert.False(page.btContinue!.GameObject.ActiveSelf);
            Assert.True(page.btAgain!.GameObject.ActiveSelf);
            // 18 is the default target, 6 squats times 3 groups, as nothing is stored.
            Assert.Equal(UITarget.TargetText(18), page.txtCurTarget!.Content);
        }
        finally
        {
            // In a finally block, so the manager is released even when an assert fails.
            ui.Dispose();
        }
    }
}
