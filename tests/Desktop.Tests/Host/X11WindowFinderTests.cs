/*
 * Opens a real window and looks up its X id by process id, expecting a lower-case hexadecimal
 * number.
 */
using Zumvo.Desktop.Host;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop.Tests.Host;

[Collection("desktop window")]
public sealed class X11WindowFinderTests
{
    [Fact]
    public void TheOpenWindowIsFoundByThisProcessAndNoneForAnother()
    {
        if (!OperatingSystem.IsLinux()) return; // an X window id means something on Linux only
        using var window = RaylibWindow.Open(new RaylibWindowOptions { TargetFps = 0 })
            ?? throw new InvalidOperationException("no display: run under xvfb-run");

        var id = X11WindowFinder.Find(Environment.ProcessId);

        Assert.Matches("^0x[0-9a-f]+$", id);
        // Linux process ids stay far below int.MaxValue, so no window can belong to this one.
        Assert.Null(X11WindowFinder.Find(int.MaxValue));
    }
}
