/*
 * Checks which external command keeps the screen awake on Linux and macOS, when it is repeated and
 * how it is released. A fake runner stands in for the system: the inhibitor looks tools up through
 * it, and the tests compare the command lines it recorded. Times are plain numbers passed to Set
 * and Update, so no test waits.
 */
using Zumvo.Desktop.Host;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Host;

public sealed class ScreenSaverInhibitorTests
{
    /// <summary>
    /// Only the names given in onPath can be found, so each test chooses which tools the machine
    /// seems to have.
    /// </summary>
    private sealed class FakeRunner(params string[] onPath) : ICommandRunner
    {
        public List<string> Runs { get; } = [];
        public List<string> Ended { get; } = [];

        public string? Find(string name) => onPath.Contains(name) ? "/usr/bin/" + name : null;

        /// <summary>
        /// Keeps the file name without its folder, so expected lines read "dbus-send ..." and not
        /// "/usr/bin/dbus-send ...".
        /// </summary>
        public void Run(string path, IReadOnlyList<string> arguments, string purpose) =>
            Runs.Add(string.Join(' ', [Path.GetFileName(path), .. arguments]));

        /// <summary>
        /// For a command that stays running: the start goes into Runs, and disposing the handle
        /// puts the same line into Ended.
        /// </summary>
        public IDisposable? StartLasting(string path, IReadOnlyList<string> arguments, string purpose)
        {
            var line = string.Join(' ', [Path.GetFileName(path), .. arguments]);
            Runs.Add(line);
            return new Handle(() => Ended.Add(line));
        }

        private sealed class Handle(Action onDispose) : IDisposable
        {
            public void Dispose() => onDispose();
        }
    }

    /// <summary>
    /// The second case has xdg-screensaver on the path but no window id, so dbus-send is used
    /// instead. A null off means that releasing runs no command.
    /// </summary>
    [Theory]
    [InlineData("xdg-screensaver suspend 0x3a00007", "xdg-screensaver resume 0x3a00007", true, "xdg-screensaver", "dbus-send")]
    [InlineData("dbus-send --session --type=method_call --dest=org.freedesktop.ScreenSaver /org/freedesktop/ScreenSaver org.freedesktop.ScreenSaver.SimulateUserActivity", null, false, "xdg-screensaver", "dbus-send")]
    [InlineData("gdbus call --session --timeout 5 --dest org.freedesktop.ScreenSaver --object-path /org/freedesktop/ScreenSaver --method org.freedesktop.ScreenSaver.SimulateUserActivity", null, false, "gdbus")]
    public void LinuxUsesTheFirstWayAvailable(string on, string? off, bool windowKnown, params string[] onPath)
    {
        var runner = new FakeRunner(onPath);
        var inhibitor = new ScreenSaverInhibitor(HostOs.Linux, runner, () => windowKnown ? "0x3a00007" : null, 4242);

        inhibitor.Set(true, 0);
        // A repeated request one second later must add no command; the exact list below would show
        // it.
        inhibitor.Set(true, 1);
        inhibitor.Set(false, 2);

        Assert.Equal(off is null ? [on] : [on, off], runner.Runs);
    }

    [Fact]
    public void ActivityIsReportedAgainEveryIntervalOfRealTimeUntilReleased()
    {
        var runner = new FakeRunner("dbus-send");
        var inhibitor = new ScreenSaverInhibitor(HostOs.Linux, runner, () => null, 4242);

        inhibitor.Set(true, 100);
        // One second short of the interval nothing is sent; at exactly the interval the second
        // report goes out.
        inhibitor.Update(100 + ScreenSaverInhibitor.PokeInterval - 1);
        Assert.Single(runner.Runs);
        inhibitor.Update(100 + ScreenSaverInhibitor.PokeInterval);
        Assert.Equal(2, runner.Runs.Count);

        // After the release, time passing must not bring another report, so the count stays at 2.
        inhibitor.Set(false, 200);
        inhibitor.Update(1000);
        Assert.Equal(2, runner.Runs.Count);
    }

    [Fact]
    public void MacOsHoldsCaffeinateForThisProcessUntilReleased()
    {
        var runner = new FakeRunner("caffeinate");
        var inhibitor = new ScreenSaverInhibitor(HostOs.MacOS, runner, () => null, 4242);

        inhibitor.Set(true, 0);
        inhibitor.Set(false, 1);

        // 4242 is the process id given to the constructor; caffeinate's -w ends it when that
        // process exits.
        Assert.Equal(["caffeinate -d -i -w 4242"], runner.Runs);
        Assert.Equal(runner.Runs, runner.Ended);
    }

    [Fact]
    public void WithoutAnyWayItSaysSoOnceAtDebugLevel()
    {
        var runner = new FakeRunner();
        var inhibitor = new ScreenSaverInhibitor(HostOs.Linux, runner, () => "0x1", 4242);
        using var log = Log.Capture();

        // Three on and off rounds must leave one debug line, not three. A window id is known here,
        // but without a tool it helps nothing.
        for (var i = 0; i < 3; i++)
        {
            inhibitor.Set(true, i);
            inhibitor.Set(false, i);
        }

        Assert.Empty(runner.Runs);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("screen saver", StringComparison.Ordinal));
    }
}
