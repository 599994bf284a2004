/*
 * Exercises DesktopHost through the pages it opens: the camera consent, the permission page,
 * toasts, device facts, and the screen and clipboard services. HostFixture supplies the host, the
 * UI, the preferences and the recorded answers, and a new one is made for each test case. A
 * permission request leads to a page, a click on it settles the answer, and the result is read
 * back from the host and from the CameraConsent preference. Time passes only when a test steps the
 * fixture, counted here as 60 frames to a second.
 */
using Plinth;
using Zumvo.Desktop.Host;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Host;

public sealed class DesktopHostTests : IDisposable
{
    private const string Camera = SystemUtil.ANDROID_PERMISSION_CAMERA;
    private readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Requests the permission, requires the consent page to be visible at once, and steps one
    /// frame before handing it back for clicks.
    /// </summary>
    private UICameraConsent AskForTheCamera()
    {
        f.Host.RequestPermission(Camera);
        var page = f.Ui.Get<UICameraConsent>();
        Assert.True(page is { GameObject.ActiveInHierarchy: true }, "the consent page is not shown");
        f.Step();
        return page;
    }

    /// <summary>
    /// The three outcomes differ in what may follow: a plain denial leaves the rationale true, so
    /// the user may be asked again, while "never" and "granted" leave it false.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, "granted")]
    [InlineData(false, false, false, true, "denied")]
    [InlineData(false, true, false, false, "never")]
    public void TheConsentPageDecidesTheCameraPermission(bool allow, bool neverAsk, bool granted, bool rationale, string stored)
    {
        Assert.False(f.Host.IsPermissionGranted(Camera));
        Assert.False(f.Host.ShouldShowRequestPermissionRationale(Camera));

        var page = AskForTheCamera();
        // The toggle has to be set before the button is clicked, because the button closes the
        // page and settles the answer.
        if (neverAsk) f.Click(page.tgNeverAsk!);
        f.Click(allow ? page.btAllow! : page.btDeny!);

        // An answer holds the permission's name whatever was chosen, so the outcome is checked
        // separately below.
        Assert.Equal([Camera], f.Answers);
        Assert.False(page.GameObject.ActiveSelf);
        Assert.Equal((granted, rationale), (f.Host.IsPermissionGranted(Camera), f.Host.ShouldShowRequestPermissionRationale(Camera)));
        Assert.Equal(stored, f.Preferences.GetString("CameraConsent"));
    }

    [Fact]
    public void AfterNeverAskARequestIsAnsweredWithoutThePageOnTheNextFrame()
    {
        f.Preferences.SetString("CameraConsent", "never");

        f.Host.RequestPermission(Camera);
        // The request does not answer inside its own call; the answer arrives with the next frame,
        // even though no page is needed.
        Assert.Empty(f.Answers);
        f.Step();

        Assert.Equal([Camera], f.Answers);
        Assert.Null(f.Ui.Get<UICameraConsent>());
        Assert.False(f.Host.IsPermissionGranted(Camera));
    }

    [Fact]
    public void AfterNeverAskThePermissionPageAsksAgainAndAllowingTurnsTheCameraOn()
    {
        f.Preferences.SetString("CameraConsent", "never");
        var page = f.Ui.Open<UIPermission>(UIPermission.TemplateKey, true)!;
        f.Step(30);
        Assert.Equal(UIPermission.NotGranted, page.cameraState!.Content);

        // A stored "never" silences RequestPermission, but this button still opens the consent
        // page, which lets the user reverse the choice.
        f.Click(page.btCamera!);
        var consent = f.Ui.Get<UICameraConsent>();
        Assert.True(consent is { GameObject.ActiveInHierarchy: true }, "the consent page is not shown");
        f.Click(consent.btAllow!);

        Assert.True(f.Host.IsPermissionGranted(Camera));
        Assert.Equal(UIPermission.Granted, page.cameraState.Content);
        Assert.Equal("granted", f.Preferences.GetString("CameraConsent"));
    }

    [Fact]
    public void AStoredAnswerOfAnotherKindAsksAgainAndStaysUntilAnswered()
    {
        // An integer under a key that otherwise holds text: it counts as no answer and logs a
        // warning, and opening the page does not overwrite it.
        f.Preferences.SetInt("CameraConsent", 7);
        using var log = Log.Capture();

        Assert.False(f.Host.IsPermissionGranted(Camera));
        var page = AskForTheCamera();
        Assert.Equal(7, f.Preferences.GetInt("CameraConsent"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("CameraConsent", StringComparison.Ordinal));

        f.Click(page.btAllow!);
        Assert.True(f.Host.IsPermissionGranted(Camera));
    }

    [Fact]
    public void AToastShowsItsTextInTheShortTip()
    {
        f.Host.ShowToast("再按一次退出");

        var tip = f.Ui.Get<UIShortTip>();
        Assert.True(tip is { GameObject.ActiveInHierarchy: true }, "no short tip shown");
        Assert.Equal("再按一次退出", tip.GameObject.GetComponentInChildren<Text>()!.Content);
    }

    [Theory]
    [InlineData("再按一次退出", 3, 4)]
    [InlineData(LongNotice, 10, 16)] // a long message: a taller bubble that stays long enough to be read
    public void AMessageDueAtTheNextFrameShowsAboveThePanelsOpenedAtStartWithRoomAndTimeToReadIt(string message, double shownAt, double goneBy)
    {
        // Queued before the agreement opens and shown a frame later, so the tip lands on top of a
        // panel opened in between.
        f.Host.ShowToastAtNextFrame(message);
        var agreement = f.Ui.Open<UIAgree>(Hall.AgreeKey, true)!; // as the lobby opens it at its start
        Assert.Null(f.Ui.Get<UIShortTip>());

        f.Step();
        var tip = f.Ui.Get<UIShortTip>();
        Assert.True(tip is { GameObject.ActiveInHierarchy: true }, "no short tip shown");
        var text = tip.GameObject.GetComponentInChildren<Text>()!;
        Assert.Equal(message, text.Content);
        // Sibling indexes can be compared only under one parent, where the higher index is drawn
        // later and so on top.
        Assert.Same(agreement.GameObject.Parent, tip.GameObject.Parent);
        Assert.True(tip.GameObject.GetSiblingIndex() > agreement.GameObject.GetSiblingIndex(), "the tip is under the agreement");
        var bubble = tip.GameObject.GetComponentInChildren<UIAnimaShow>()!;
        Assert.True(text.GetComponent<RectTransform>()!.Size.Y >= text.PreferredHeight, "the message does not fit its bubble");
        // The six-character message keeps a bubble no taller than 96, while the long notice has to
        // grow beyond that.
        Assert.Equal(message.Length > 30, bubble.GetComponent<RectTransform>()!.Size.Y > 96);

        // For the short message this is 180 frames, still visible, then 60 more, by which time the
        // bubble must be hidden.
        f.Step((int)(shownAt * 60));
        Assert.True(bubble.GameObject.ActiveSelf, $"gone before {shownAt} s");
        f.Step((int)((goneBy - shownAt) * 60));
        Assert.False(bubble.GameObject.ActiveSelf, $"still shown after {goneBy} s");
    }

    private const string LongNotice = "数据文件夹 /home/someone/.local/share/Zumvo 无法写入，这次的设置、协议同意、运动记录和日志都不会保存。可以用 --data-dir 选择一个能写入的文件夹。";

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptAndAMalformedOneIsLeftAlone()
    {
        var id = f.Host.GetDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, f.Host.GetDeviceId());
        Assert.Equal(id, f.Host.GetDeviceValue()["device_id"]);

        // This value is not 32 lowercase hex digits, so the host reports an empty id and leaves
        // the stored text untouched rather than replacing it.
        f.Preferences.SetString(DesktopHost.DeviceIdKey, "../../etc");
        Assert.Equal("", f.Host.GetDeviceId());
        Assert.Equal("../../etc", f.Preferences.GetString(DesktopHost.DeviceIdKey));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes an index into this array instead
    /// of the facts themselves.
    /// </summary>
    private static readonly DeviceFacts[] FactsWithNames =
    [
        HostFixture.Facts,
        HostFixture.Facts with { OsDescription = "Linux 6.8.0 #1 SMP (alice@alice-laptop)" },
        DeviceFacts.FromOs(),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the OS description names the user and the machine
    [InlineData(2)] // this computer
    public void DeviceFieldsNeverCarryTheUserOrMachineName(int factsCase)
    {
        var facts = FactsWithNames[factsCase];
        var fields = DesktopDeviceInfo.Fields(facts, "0123456789abcdef0123456789abcdef", "wifi");

        // One-letter names are skipped, since they could occur in a field by chance and fail the
        // test without a leak.
        foreach (var name in new[] { facts.UserName, facts.MachineName }.Where(n => n.Length > 1))
        {
            Assert.DoesNotContain(fields, kv => kv.Value.Contains(name, StringComparison.OrdinalIgnoreCase));
        }
        Assert.DoesNotContain(fields.Keys, k => k is "device_user" or "device_serial" or "device_host" or "device_finger");
        Assert.Equal(("desktop", "wifi"), (fields["device_manufacturer"], fields["_networkStatus"]));
        Assert.All(fields.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
    }

    [Fact]
    public void KeepScreenOnAndTheClipboardReachTheirServices()
    {
        var clipboard = new MemoryClipboard();
        // Replaces the world's clipboard service with one in memory, so the copied text can be
        // read back without a desktop clipboard.
        f.World.SetService<IClipboard>(clipboard);

        f.Host.copyTextToClipboard("https://example.invalid/share");
        f.Host.KeepScreenOn(true);
        f.Host.KeepScreenOn(false);

        Assert.Equal("https://example.invalid/share", clipboard.GetText());
        Assert.Equal([true, false], f.ScreenSaver.Calls);
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string? text;
        public string? GetText() => text;
        public void SetText(string value) => text = value;
    }
}
