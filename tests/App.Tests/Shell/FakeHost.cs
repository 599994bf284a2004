/*
 * Lets a test set the SDK level, top inset, notch and screen size that the code under test reads
 * from its host, with the network status fixed to wifi.
 */
namespace Zumvo.Tests.Shell;

/// <summary>A system host with settable screen facts; everything else does nothing.</summary>
internal sealed class FakeHost : QuietHost
{
    public int Sdk { get; set; } = 33;
    public int Inset { get; set; }
    public bool Notch { get; set; }
    public (int Width, int Height) Screen { get; set; } = (720, 1280);

    public override int SdkLevel => Sdk;
    public override int TopInset => Inset;
    public override (int Width, int Height) ScreenSize => Screen;
    public override string NetworkStatus => "wifi";
    /// <summary>
    /// Shares Inset with TopInset, so the two cannot differ in a test.
    /// </summary>
    public override int getStatusBarHeight() => Inset;
    public override bool isNotchScreen() => Notch;
}
