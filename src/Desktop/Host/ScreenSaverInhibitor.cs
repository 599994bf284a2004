using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// Keeps the display awake the way the OS allows: on Windows the thread's "display required" state; on macOS a
/// <c>caffeinate</c> tied to this process; on Linux <c>xdg-screensaver suspend</c> for the game's window, or,
/// without it, the desktop's D-Bus screen saver told of user activity every <see cref="PokeInterval"/> real
/// seconds (through <c>dbus-send</c> or <c>gdbus</c>). Helper programs are used only when they are on the PATH;
/// with none of these the request is logged once at debug level and has no effect.
/// </summary>
internal sealed class ScreenSaverInhibitor : IScreenSaverInhibitor
{
    /// <summary>Real seconds between two D-Bus activity reports (screen savers wait a minute or more).</summary>
    public const double PokeInterval = 30;

    private const string Purpose = "keep the screen on";

    private readonly HostOs os;
    private readonly ICommandRunner runner;
    private readonly Func<string?> findWindow;
    private readonly int pid;
    private bool active;
    private bool reportedNoWay;
    private IDisposable? lasting;
    private string? suspendedWindow;
    private string? xdgScreensaver;
    private bool lookedForWindow;
    private string? windowId;
    private Action? poke;
    private double nextPoke;

    /// <param name="findWindow">The game window's X id ("0x…"), or none; asked once, on the main thread, when first needed.</param>
    public ScreenSaverInhibitor(HostOs os, ICommandRunner runner, Func<string?> findWindow, int pid)
    {
        this.os = os;
        this.runner = runner;
        this.findWindow = findWindow;
        this.pid = pid;
    }

    /// <summary>The inhibitor for the system this runs on.</summary>
    public static ScreenSaverInhibitor ForThisSystem()
    {
        var os = OperatingSystem.IsWindows() ? HostOs.Windows
            : OperatingSystem.IsMacOS() ? HostOs.MacOS
            : OperatingSystem.IsLinux() ? HostOs.Linux
            : HostOs.Other;
        var pid = Environment.ProcessId;
        return new ScreenSaverInhibitor(os, new ProcessCommandRunner(), () => X11WindowFinder.Find(pid), pid);
    }

    /// <summary>True while keeping the display awake was asked for.</summary>
    public bool Active => active;

    public void Set(bool keepAwake, double realNow)
    {
        if (keepAwake == active) return;
        active = keepAwake;
        switch (os)
        {
            case HostOs.Windows when OperatingSystem.IsWindows():
                if (!WindowsExecutionState.Set(keepAwake)) Log.Warning($"{Purpose}: SetThreadExecutionState failed");
                break;
            case HostOs.MacOS:
                SetMac(keepAwake);
                break;
            case HostOs.Linux:
                SetLinux(keepAwake, realNow);
                break;
            default:
                if (keepAwake) NoWay("this system");
                break;
        }
    }

    public void Update(double realNow)
    {
        if (!active || poke is null || realNow < nextPoke) return;
        nextPoke = realNow + PokeInterval;
        poke();
    }

    private void SetMac(bool keepAwake)
    {
        if (!keepAwake)
        {
            lasting?.Dispose();
            lasting = null;
            return;
        }
        if (runner.Find("caffeinate") is not { } caffeinate)
        {
            NoWay("macOS without caffeinate");
            return;
        }
        // -d: display, -i: idle sleep; -w: ends by itself should the game end without releasing it.
        lasting = runner.StartLasting(caffeinate, ["-d", "-i", "-w", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)], Purpose);
    }

    private void SetLinux(bool keepAwake, double realNow)
    {
        if (!keepAwake)
        {
            if (suspendedWindow is { } window && xdgScreensaver is { } xdg) runner.Run(xdg, ["resume", window], Purpose);
            suspendedWindow = null;
            poke = null;
            return;
        }
        xdgScreensaver ??= runner.Find("xdg-screensaver");
        if (xdgScreensaver is not null && !lookedForWindow)
        {
            lookedForWindow = true;
            windowId = findWindow();
        }
        if (xdgScreensaver is { } tool && windowId is { } id)
        {
            suspendedWindow = id;
            runner.Run(tool, ["suspend", id], Purpose);
            return;
        }
        poke = DbusPoke();
        if (poke is null)
        {
            NoWay("this desktop (no xdg-screensaver with a window id, no dbus-send or gdbus)");
            return;
        }
        nextPoke = realNow + PokeInterval;
        poke();
    }

    /// <summary>Reports user activity to the session's screen saver, or none without a D-Bus tool.</summary>
    private Action? DbusPoke()
    {
        const string service = "org.freedesktop.ScreenSaver";
        const string path = "/org/freedesktop/ScreenSaver";
        const string method = service + ".SimulateUserActivity";
        if (runner.Find("dbus-send") is { } dbusSend)
        {
            string[] args = ["--session", "--type=method_call", "--dest=" + service, path, method];
            return () => runner.Run(dbusSend, args, Purpose);
        }
        if (runner.Find("gdbus") is { } gdbus)
        {
            string[] args = ["call", "--session", "--timeout", "5", "--dest", service, "--object-path", path, "--method", method];
            return () => runner.Run(gdbus, args, Purpose);
        }
        return null;
    }

    private void NoWay(string where)
    {
        if (reportedNoWay) return;
        reportedNoWay = true;
        Log.Debug($"{Purpose}: no way to hold off the screen saver on {where}");
    }
}
