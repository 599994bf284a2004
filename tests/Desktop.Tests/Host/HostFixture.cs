/*
 * Wires a desktop host into a headless world for the tests of this folder. Time and pointer are
 * set by hand, so nothing moves until a test calls Step, directly or through Click. Preferences,
 * the screen saver and permission answers land in in-memory objects that a test reads afterwards.
 */
using System.Numerics;
using Plinth;
using Zumvo.Desktop.Host;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Host;

/// <summary>The desktop host in a headless world with the real UI templates, on a manual clock.</summary>
internal sealed class HostFixture : IDisposable
{
    public HostFixture(DeviceFacts? facts = null)
    {
        // Property initialisers run before this body, so Input, Clock, Preferences and ScreenSaver
        // already exist here.
        World = new World(Input);
        Loop = new FrameLoop(World, Clock);
        World.CreateScene("Main");
        Ui = UiSetup.Build(World) ?? throw new InvalidOperationException("no UI root");
        World.SetService<IPreferences>(Preferences);
        Host = new DesktopHost(World, () => (1080, 1920), ScreenSaver, facts ?? Facts, () => "wifi");
        World.SetService<IHost>(Host);
        // Subscribed before any test code runs, so Answers keeps the permission answers in the
        // order they were raised.
        Host.PermissionAnswered += p => Answers.Add(p);
    }

    public static DeviceFacts Facts { get; } = new("linux", "Linux 6.8.0-45-generic #45-Ubuntu SMP PREEMPT_DYNAMIC", "6.8.0", "x64", "x64", "alice", "alice-laptop");

    public ManualClock Clock { get; } = new();
    public ManualInput Input { get; } = new();
    public World World { get; }
    public FrameLoop Loop { get; }
    public UIManager Ui { get; }
    public MemoryPreferences Preferences { get; } = new();
    public RecordingInhibitor ScreenSaver { get; } = new();
    public DesktopHost Host { get; }
    public List<string> Answers { get; } = [];

    public void Step(int frames = 1) => Loop.Step(frames, 1.0 / 60);

    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>.</summary>
    public void Click(Component target)
    {
        // Read once, so the release lands where the press did even if the target moves in between.
        var at = target.GetComponent<RectTransform>()!.ScreenBounds.Center;
        Input.SetPointer(at, true);
        // Press and release each get a frame of their own; without this one the release would
        // replace the press before the loop saw it.
        Step();
        Input.SetPointer(at, false);
        Step();
    }

    public void Dispose() => Ui.Dispose();

    internal sealed class RecordingInhibitor : IScreenSaverInhibitor
    {
        public List<bool> Calls { get; } = [];
        public void Set(bool keepAwake, double realNow) => Calls.Add(keepAwake);
        public void Update(double realNow) { }
    }
}
