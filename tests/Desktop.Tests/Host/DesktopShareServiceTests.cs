/*
 * Checks what sharing means on the desktop: a link is copied to the clipboard, and an image stays
 * in place while its folder is opened. DesktopShareService works here with the fixture's host, a
 * clipboard in memory and a Runner that records commands instead of starting them. Tests read the
 * outcome from the tip on screen, the recorded runs and the results list, which the ShareResult
 * event fills.
 */
using Plinth;
using Zumvo.Desktop.Host;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Host;

public sealed class DesktopShareServiceTests : IDisposable
{
    private readonly HostFixture f = new();
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-share-host-").FullName;
    private readonly Clipboard clipboard = new();
    private readonly List<(SharePlatform, ShareState)> results = [];

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Subscribes before the service is handed out, so a result raised during the share call itself
    /// is caught.
    /// </summary>
    private DesktopShareService Service(Runner runner)
    {
        var service = new DesktopShareService(f.Host, clipboard, runner);
        service.ShareResult += (p, s, _) => results.Add((p, s));
        return service;
    }

    /// <summary>
    /// Includes inactive children, so the text is found even when the tip's bubble is hidden; null
    /// when no tip has been opened.
    /// </summary>
    private string? Tip => f.Ui.Get<UIShortTip>()?.GameObject.GetComponentInChildren<Text>(includeInactive: true)?.Content;

    [Fact]
    public void ALinkGoesToTheClipboardWithATip()
    {
        Service(new Runner()).ShareLink(SharePlatform.WeChat, "title", "text", "http://h5.test/mshare?game=1&number=3", "http://cdn/app_share.png");
        Assert.Equal("http://h5.test/mshare?game=1&number=3", clipboard.Text);
        Assert.Equal(DesktopShareService.LinkCopiedTip, Tip);
        Assert.Equal([(SharePlatform.WeChat, ShareState.Success)], results);
    }

    /// <summary>
    /// The trailing values name the commands Runner can find; the second row has none and no image
    /// file either, so it must fail without a run.
    /// </summary>
    [Theory]
    [InlineData(true, "xdg-open")]
    [InlineData(false)]
    public void AnImageStaysWhereItIsAndItsFolderOpensWhereTheSystemCan(bool exists, params string[] onPath)
    {
        // The space and shell characters show that the folder reaches the opener as one unchanged
        // argument, not as a command line to be parsed.
        var folder = Path.Combine(dir, "with space; $(touch x)");
        Directory.CreateDirectory(folder);
        var image = Path.Combine(folder, "share.jpg");
        if (exists) File.WriteAllBytes(image, [0xFF, 0xD8, 0xFF]);
        var runner = new Runner(onPath);
        Service(runner).ShareImage(SharePlatform.QQ, image);
        if (!exists)
        {
            Assert.Empty(runner.Runs);
            Assert.Equal([(SharePlatform.QQ, ShareState.Fail)], results);
            return;
        }
        Assert.Equal(DesktopShareService.ImageSavedTip + image, Tip);
        // The folder is opened only on Linux; elsewhere no run is expected, yet the share still
        // succeeds.
        var expected = OperatingSystem.IsLinux() ? [("/usr/bin/xdg-open", folder)] : Array.Empty<(string, string)>();
        Assert.Equal(expected, runner.Runs);
        Assert.Equal([(SharePlatform.QQ, ShareState.Success)], results);
    }

    [Fact]
    public void WithoutAnOpenerTheImageIsStillShared()
    {
        var image = Path.Combine(dir, "share.jpg");
        File.WriteAllBytes(image, [0xFF, 0xD8, 0xFF]);
        // With no names given, Find returns null for xdg-open, and a missing opener must not turn
        // the share into a failure.
        var runner = new Runner();
        Service(runner).ShareImage(SharePlatform.QZone, image);
        Assert.Empty(runner.Runs);
        Assert.Equal([(SharePlatform.QZone, ShareState.Success)], results);
    }

    private sealed class Clipboard : IClipboard
    {
        public string Text { get; set; } = "";
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    private sealed class Runner(params string[] onPath) : ICommandRunner
    {
        public List<(string Path, string Argument)> Runs { get; } = [];
        public string? Find(string name) => onPath.Contains(name) ? "/usr/bin/" + name : null;
        /// <summary>
        /// Assert.Single makes the test fail if a command is given anything but exactly one
        /// argument.
        /// </summary>
        public void Run(string path, IReadOnlyList<string> arguments, string purpose) => Runs.Add((path, Assert.Single(arguments)));
        public IDisposable? StartLasting(string path, IReadOnlyList<string> arguments, string purpose) => null;
    }
}
