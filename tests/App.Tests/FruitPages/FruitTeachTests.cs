/*
 * Tests the practice panel shown before a fruit round and the countdown. Build sets up a world
 * with a temporary asset folder, an object pool, a round and a wired UITeach. Opening the panel
 * registers its two UIItem viruses with the round; each BeHit then raises Caught, plays a sound,
 * spawns a burst and moves the panel's step on, until the second catch raises Started and closes
 * the panel. The animation tests advance the world by fixed times and read the scales. The
 * countdown test builds its own small page and needs no asset folder content.
 */
using System.Numerics;
using Game.FruitSlice;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.FruitPages;

public sealed class FruitTeachTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder, the world and the
    /// recorded sounds are not shared between tests, and Dispose removes the folder after each one.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-fruit-teach-").FullName;
    private readonly TestWorld w = new();
    private readonly Sounds sounds = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Records the keys in playing order and ignores isOneShot, so a sound played twice shows up as
    /// two entries.
    /// </summary>
    private sealed class Sounds : ISoundPlayer
    {
        public List<string> Played { get; } = [];

        public void PlaySound(string key, bool isOneShot) => Played.Add(key);
    }

    /// <summary>A round, an object pool with a stand-in burst, and the teaching panel built like its template
    /// on a 720 × 1280 canvas: the practice viruses 200 pixels wide left and right.</summary>
    private (FruitSlice Round, UITeach Teach) Build()
    {
        // The loader below is rooted at dir, so the burst has to lie under it at the very path the
        // game asks for. Its name is what the catch test later searches the scene for.
        var file = Path.Combine(dir, "Assets", "Games", "FruitSlice", "Prefabs", "Effect", "Hit 13.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "Hit 13", "components": [ { "type": "Transform3D" } ] }""");
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(dir)));
        w.World.SetService<ISoundPlayer>(sounds);
        w.Add<ObjectPool>("Pool");
        var round = w.Add<FruitSlice>("FruitSlice");

        var canvas = w.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.GetComponent<RectTransform>()!.SizeDelta = new Vector2(720, 1280);
        var root = canvas.CreateChild("UITeach");
        // Off while it is being wired, so the panel has its viruses, markers and text before Open
        // shows it.
        root.SetActive(false);
        root.AddComponent<RectTransform>().StretchToParent();
        var teach = root.AddComponent<UITeach>();
        UIItem Virus(string name, float x)
        {
            var rt = root.CreateChild(name).AddComponent<RectTransform>();
            // The offset counts from the canvas centre at (360, 640), so x = -200 puts the left
            // virus at screen x 160 and x = 200 puts the right one at 560.
            rt.AnchoredPosition = new Vector2(x, 0);
            rt.SizeDelta = new Vector2(200, 200);
            return rt.GameObject.AddComponent<UIItem>();
        }
        teach.BDLeft = Virus("Left", -200);
        teach.BDRight = Virus("Right", 200);
        teach.ObjLeft = root.CreateChild("MarkLeft").AddComponent<RectTransform>();
        teach.ObjRight = root.CreateChild("MarkRight").AddComponent<RectTransform>();
        teach.Objtip = root.CreateChild("Tip").AddComponent<RectTransform>();
        teach.txtTips = teach.Objtip.GameObject.AddComponent<Text>();
        return (round, teach);
    }

    [Fact]
    public void OpeningShowsBothVirusesWithTheirMarkersAndRegistersThemWithTheRound()
    {
        var (round, teach) = Build();

        teach.Open();
        w.Step();

        Assert.Equal(UITeach.ArcadeTips, teach.txtTips!.Content);
        Assert.Equal(0, teach.step);
        Assert.True(teach.BDLeft!.GameObject.ActiveSelf && teach.BDRight!.GameObject.ActiveSelf);
        Assert.True(teach.ObjLeft!.GameObject.ActiveSelf && teach.ObjRight!.GameObject.ActiveSelf);
        Assert.Equal([teach.BDLeft, teach.BDRight], round.PracticeItems);
        Assert.Same(teach, teach.BDLeft.teach);

        // Closing must also take the viruses off the round's list, or the round would go on
        // holding items of a hidden panel.
        teach.Close();
        Assert.Empty(round.PracticeItems);
    }

    [Fact]
    public void APracticeVirusIsHitOnItsShownRectOnlyAndCaughtOncePerShowing()
    {
        var (_, teach) = Build();
        teach.Open();
        w.Step();
        var left = teach.BDLeft!;
        var caught = 0;
        left.Caught += _ => caught++;

        // The left virus is centred 200 pixels left of the canvas centre (360, 640).
        Assert.True(left.HitTest(new Vector2(160, 640)));
        // The rect spans 60 to 260 across and 540 to 740 down, so this point is 5 pixels inside a
        // corner. The next two miss: one lies in the gap before the right virus, which starts at
        // 460, the other 160 pixels past the edge.
        Assert.True(left.HitTest(new Vector2(255, 735)));
        Assert.False(left.HitTest(new Vector2(360, 640)));
        Assert.False(left.HitTest(new Vector2(160, 900)));

        left.BeHit(new Vector3(-2, 1, 0));
        // The second hit falls in the same showing and must change nothing: one catch, one step,
        // one sound and one burst.
        left.BeHit(new Vector3(-2, 1, 0));
        w.Step();

        Assert.Equal(1, caught);
        Assert.Equal(1, teach.step);
        Assert.False(left.GameObject.ActiveSelf);
        Assert.False(left.HitTest(new Vector2(160, 640)));
        Assert.False(teach.ObjLeft!.GameObject.ActiveSelf); // the marker goes with its virus
        Assert.True(teach.ObjRight!.GameObject.ActiveSelf);
        Assert.Equal([UIItem.HitSound], sounds.Played);
        // Single fails on no burst as well as on two. Matching the start of the name leaves room
        // for a suffix on the spawned copy.
        var burst = w.Scene.RootObjects.Single(o => o.Name.StartsWith("Hit 13", StringComparison.Ordinal));
        Assert.Equal(new Vector3(-2, 1, 0), burst.GetComponent<Transform3D>()!.Position);

        teach.Open(); // the next game teaches again
        Assert.True(left.HitTest(new Vector2(160, 640)));
        left.BeHit(Vector3.Zero);
        // The counter runs on across both showings, so 2 means one catch in each.
        Assert.Equal(2, caught);
    }

    [Fact]
    public void TheSecondCatchStartsTheGameOnceAndClosesThePanel()
    {
        var (_, teach) = Build();
        var starts = 0;
        teach.Started += () => starts++;
        teach.Open();
        w.Step();

        teach.BDLeft!.BeHit(Vector3.Zero);
        Assert.Equal(0, starts);
        Assert.True(teach.GameObject.ActiveSelf);

        teach.BDRight!.BeHit(Vector3.Zero);
        // Moves step on by hand after the game has started, then runs a frame: a panel that
        // started the game whenever step was high enough would raise Started again here.
        teach.step = 3;
        w.Step();

        Assert.Equal(1, starts);
        Assert.False(teach.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMarkersLandFromTwoAndAHalfTimesAndPulseAfterTwoSeconds()
    {
        var (_, teach) = Build();
        teach.Open();
        var marker = teach.ObjLeft!;
        Assert.Equal(2.5f, marker.LocalScale.X, 3);

        w.Run(1.0);
        Assert.Equal(1f, marker.LocalScale.X, 3);

        // This is 2.8 s after Open, so the pulse began at 2.3 s. It takes one second a turn:
        // largest at 2.8 s, back to 1 at 3.3 s, largest again at 3.8 s.
        w.Run(1.3 + 0.5); // half a second into the pulse: at its largest
        Assert.Equal(1.1f, marker.LocalScale.X, 2);
        w.Run(0.5); // and back
        Assert.Equal(1f, marker.LocalScale.X, 2);
        w.Run(0.5);
        Assert.Equal(1.1f, marker.LocalScale.X, 2);
    }

    [Fact]
    public void TheCountdownPlaysGoAndEndsOnceAfterOnePointEightGameSeconds()
    {
        w.World.SetService<ISoundPlayer>(sounds);
        var root = w.Scene.CreateObject("UICountdown");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var countdown = root.AddComponent<UICountdown>();
        countdown.TextStart = root.CreateChild("Go").AddComponent<Text>();
        var ends = 0;
        countdown.countdonwEnd = () => ends++;

        countdown.Open();
        Assert.Equal([UICountdown.GoSound], sounds.Played);
        Assert.Equal(0f, countdown.TextStart.RectTransform.LocalScale.X);

        w.World.Time.TimeScale = 0f; // game time: nothing moves while the game stands still
        w.Run(1.0);
        Assert.Equal(0, ends);
        w.World.Time.TimeScale = 1f;

        w.Run(1.0);
        Assert.Equal(1f, countdown.TextStart.RectTransform.LocalScale.X, 3);
        Assert.Equal(0, ends);
        // Only time at scale 1 counts: 1.0 + 0.75 = 1.75 s is just short of 1.8 s, and the next
        // 0.1 s takes it past the end. The second spent at scale 0 adds nothing.
        w.Run(0.75);
        Assert.Equal(0, ends);
        w.Run(0.1);
        Assert.Equal(1, ends);
        Assert.False(root.ActiveSelf);
        // Runs well past the end to show that the callback does not fire again.
        w.Run(2);
        Assert.Equal(1, ends);
    }
}
