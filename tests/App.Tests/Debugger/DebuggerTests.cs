/*
 * Works the overlay through key presses and pointer taps, and tests its console, sample window and
 * frame counter directly. Input set on the test world takes effect in Step, and OnOverlayGui then
 * draws into the nested Gui, which records texts and labelled boxes. Tests find a button by its
 * label in Boxes, tap just inside its corner and look at the next drawing. The recorder keeps
 * adding until it is cleared, so a test that looks for a single box must clear it between
 * drawings.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Debugger;

/// <summary>The debugger overlay: where it shows, its frame rate, the capped console and the confirmed clearing of the preferences.</summary>
public sealed class DebuggerTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly MemoryPreferences prefs = new();
    private readonly DebuggerComponent debugger;
    private readonly Gui gui = new();

    public DebuggerTests()
    {
        w.World.SetService<IPreferences>(prefs);
        var go = w.Scene.CreateObject("Debugger");
        // The object stays inactive until Environment is replaced, so the component first becomes
        // active with the test's lookup in place.
        go.SetActive(false);
        debugger = go.AddComponent<DebuggerComponent>();
        debugger.Environment = _ => "1";
        go.SetActive(true);
        w.Step();
    }

    public void Dispose() => w.World.Destroy(debugger.GameObject);

    private void Key(Key key)
    {
        w.Input.Press(key);
        w.Input.Release(key);
        w.Step();
    }

    private void Tap(float x, float y)
    {
        // A tap spans two frames, pointer down and then up, with a drawing after each. The first
        // drawing is discarded, so gui ends up holding only the state after the release.
        w.Input.SetPointer(new Vector2(x, y), true);
        w.Step();
        debugger.OnOverlayGui(gui);
        w.Input.SetPointer(new Vector2(x, y), false);
        w.Step();
        gui.Clear();
        debugger.OnOverlayGui(gui);
    }

    /// <summary>
    /// SERVER_ENV 0 hides the overlay unless the variable is exactly "1"; a value of "0" does not
    /// count as asking, and SERVER_ENV 2 needs no variable.
    /// </summary>
    [Theory]
    [InlineData(0, "1", true)]
    [InlineData(2, null, true)]
    [InlineData(0, null, false)]
    [InlineData(0, "0", false)]
    public void F12ShowsItOnlyOutsideTheReleaseEnvironmentOrWhenAskedFor(int serverEnv, string? asked, bool shows)
    {
        prefs.SetInt("SERVER_ENV", serverEnv);
        debugger.Environment = name => name == "ZUMVO_DEBUGGER" ? asked : null;
        Key(DebuggerComponent.ToggleKey);
        Assert.Equal(shows, debugger.Shown);
        debugger.OnOverlayGui(gui);
        // A hidden overlay must draw no text at all, not just report itself as hidden.
        Assert.Equal(shows, gui.Texts.Count > 0);
    }

    [Fact]
    public void ThirtyFramesInALittleOverHalfASecondReadJustUnderSixty()
    {
        var counter = new FPSCounter();
        // 30 frames in 0.5001 seconds are about 59.99 per second. The total lies slightly above
        // half a second so that rounding in the sum cannot leave it just short.
        for (var i = 0; i < 30; i++) counter.Update(0.5001f / 30);
        Assert.InRange(counter.CurFps, 59.9f, 60f);
        Key(DebuggerComponent.ToggleKey);
        w.Run(1);
        debugger.OnOverlayGui(gui);
        Assert.Contains(gui.Texts, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^FPS:\d+\.\d\d$"));
    }

    [Fact]
    public void TheSmallButtonOpensTheWindowAndTheCloseTabShutsIt()
    {
        Key(DebuggerComponent.ToggleKey);
        var small = debugger.ScreenRect;
        Tap(small.X + small.Width / 2, small.Y + small.Height / 2);
        Assert.False(debugger.DefaultSmallWindow);
        Assert.Contains(DebuggerComponent.DefaultWindowTitle, gui.Texts);
        foreach (var tab in DebuggerComponent.toolList) Assert.Contains(tab, gui.Texts);

        // Boxes hold top left corners, so two units further in both directions lands inside the
        // tab.
        var closeTab = gui.Boxes.Last(b => b.Text == "Close");
        Tap(closeTab.X + 2, closeTab.Y + 2);
        Assert.True(debugger.DefaultSmallWindow);
    }

    [Fact]
    public void TheConsoleKeepsTheNewestLinesUpToItsCapAndCountsWhatItHolds()
    {
        var console = new ConsoleWindow();
        var over = 250;
        for (var i = 0; i < ConsoleWindow.MaxLogNodes + over; i++) console.Write(i % 10 == 0 ? LogLevel.Warning : LogLevel.Info, "line " + i);
        Assert.Equal(ConsoleWindow.MaxLogNodes, console.Count);
        Assert.Equal("line " + over, console.Shown[0].LogMsg);
        Assert.Equal(ConsoleWindow.MaxLogNodes / 10, console.Counts.Warning);
        Assert.Equal(ConsoleWindow.MaxLogNodes - ConsoleWindow.MaxLogNodes / 10, console.Counts.Info);

        // The drawn list is the same array until a line arrives or a filter changes.
        var shown = console.Shown;
        Assert.Same(shown, console.Shown);
        console.SetFilters(info: true, warning: false, error: true);
        Assert.DoesNotContain(console.Shown, n => n.LogType == LogLevel.Warning);
        // Hiding warnings changes the shown list but not the counts, which cover everything held.
        Assert.Equal(ConsoleWindow.MaxLogNodes / 10, console.Counts.Warning);
        console.Write(LogLevel.Error, "new");
        Assert.Equal("new", console.Shown[^1].LogMsg);

        console.ClearAll();
        Assert.Equal(0, console.Count);
        Assert.Equal((0, 0, 0), console.Counts);
    }

    [Fact]
    public void WithLockScrollTheListShowsTheLastLines()
    {
        Key(DebuggerComponent.ToggleKey);
        debugger.SelectTab(0);
        for (var i = 0; i < 1000; i++) debugger.Console.Write(LogLevel.Info, "row " + i);
        debugger.OnOverlayGui(gui);
        // Matching the end of the text allows for whatever is drawn before the message, and the
        // leading space keeps other numbers from matching.
        Assert.Contains(gui.Texts, t => t.EndsWith(" row 999", StringComparison.Ordinal));
        Assert.DoesNotContain(gui.Texts, t => t.EndsWith(" row 900", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearingThePreferencesSaysWhatGoesAndWaitsForAConfirmation()
    {
        prefs.SetString("Token", "secret");
        prefs.SetInt(UserAgreement.AgreedKey, 1);
        Key(DebuggerComponent.ToggleKey);
        debugger.SelectTab(3);
        debugger.OnOverlayGui(gui);
        var clear = gui.Boxes.Single(b => b.Text == "Clear PlayerPrefs");
        // The first tap only opens the question; the token must still exist until the confirming
        // button is pressed.
        Tap(clear.X + 4, clear.Y + 4);
        Assert.True(debugger.Setting.ConfirmingClear);
        Assert.True(prefs.HasKey("Token"));
        Assert.Contains(gui.Texts, t => t.Contains("登录凭证", StringComparison.Ordinal));

        var cancel = gui.Boxes.Single(b => b.Text == "取消");
        Tap(cancel.X + 4, cancel.Y + 4);
        Assert.True(prefs.HasKey(UserAgreement.AgreedKey));

        // Calling the method directly opens the same question again, this time to go through with
        // it.
        debugger.Setting.ClearPlayerPrefs();
        // Without clearing, boxes of the earlier drawing would remain beside the new ones and
        // Single could fail.
        gui.Clear();
        debugger.OnOverlayGui(gui);
        var confirm = gui.Boxes.Single(b => b.Text == "确认清除");
        Tap(confirm.X + 4, confirm.Y + 4);
        Assert.False(prefs.HasKey("Token"));
        Assert.False(prefs.HasKey(UserAgreement.AgreedKey));
    }

    [Fact]
    public void TwoPicturesOfTheSameNameAndSizeCountOnceAsADuplicate()
    {
        // Samples are ordered by size, largest first. Only the second bg of 4096 bytes is a
        // duplicate; the one of 16 bytes shares the name but not the size. The sum is 2 × 4096 +
        // 100 + 16 = 8308.
        var window = new SampleWindow("Texture", () => [new("bg", "Texture", 4096), new("cat", "Texture", 100), new("bg", "Texture", 4096), new("bg", "Texture", 16)]);
        window.TakeSample(DateTime.UnixEpoch);
        Assert.Equal(["bg", "bg", "cat", "bg"], window.Samples.Select(s => s.Name));
        Assert.Equal([false, true, false, false], window.Samples.Select(s => s.HighLight));
        Assert.Equal((1, 4096L), (window.duplicateSampleCount, window.duplicateSampleSize));
        Assert.Equal(4096 * 2 + 116, window.sampleSize);
    }

    [Theory]
    [InlineData(-1)] // the small button
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DrawingATabThatDoesNotChangeAllocatesNothing(int tab)
    {
        Key(DebuggerComponent.ToggleKey);
        if (tab >= 0) debugger.SelectTab(tab);
        for (var i = 0; i < 40; i++) Log.Info("line " + i + new string('x', i * 4));
        debugger.Console.ScrollBy(-5);
        Tap(200, 160);                                                 // a console line is selected
        debugger.Memory["All"].TakeSample(DateTime.UnixEpoch);
        // Leaves the confirmation open, so the settings tab is measured in that state as well.
        debugger.Setting.ClearPlayerPrefs();
        // Clearing the lists keeps their capacity, so once warmed up the recorder adds no
        // allocations of its own to the measurement.
        void Frame()
        {
            w.Step();
            gui.Clear();
            debugger.OnOverlayGui(gui);
        }
        for (var i = 0; i < 33; i++) Frame();                          // past the first reading of the figures
        // The console takes the lines of tests running beside this one: a span in which one arrived is measured again.
        long allocated;
        var attempts = 0;
        do
        {
            var read = debugger.Information.FiguresReadAt;             // the information tab's reading is behind
            // For the information tab, frames run until a new reading has just happened, so the 20
            // measured frames start as far as possible from the next one.
            for (var i = 0; i < 40 && tab == 1 && debugger.Information.FiguresReadAt == read; i++) Frame();
            var shown = debugger.Console.Shown;
            // Counts this thread only, so allocations of tests on other threads do not disturb the
            // figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The same array before and after means that no console line arrived in between, so
            // the figure is valid. Otherwise the span is repeated, up to 20 times.
            if (ReferenceEquals(shown, debugger.Console.Shown)) break;
        }
        while (++attempts < 20);
        Assert.Equal(0, allocated);
        Assert.NotEmpty(gui.Texts);
    }

    /// <summary>Records the texts drawn and, for each button-like box, the text drawn inside it next.</summary>
    private sealed class Gui : IImmediateGui
    {
        private (float X, float Y, float W, float H)? lastBox;

        public List<string> Texts { get; } = [];
        public List<(string Text, float X, float Y)> Boxes { get; } = [];

        public (float Width, float Height) Size => (720, 1280);

        public void Clear()
        {
            Texts.Clear();
            Boxes.Clear();
        }

        public void FillRect(float x, float y, float width, float height, Color color) { }

        /// <summary>
        /// Only rounded rectangles are candidates for a labelled box; plain ones leave lastBox as
        /// it was.
        /// </summary>
        public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color) => lastBox = (x, y, width, height);

        public void FillCircle(float cx, float cy, float radius, Color color) { }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

        public void Text(string text, float x, float y, float size, Color color)
        {
            Texts.Add(text);
            // The left and top edges count as inside, the right and bottom ones do not. The box is
            // forgotten after the next text even if that lies outside, so later texts cannot be
            // taken for its label.
            if (lastBox is { } b && x >= b.X && x < b.X + b.W && y >= b.Y && y < b.Y + b.H) Boxes.Add((text, b.X, b.Y));
            lastBox = null;
        }

        /// <summary>
        /// Each character is half the font size wide, so five characters at size 20 measure 50.
        /// That makes the layout the same on every machine.
        /// </summary>
        public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    }
}
