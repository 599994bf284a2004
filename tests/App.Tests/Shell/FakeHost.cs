namespace Zumvo.Tests.Shell;

/// <summary>A system host with settable screen facts; everything else does nothing.</summary>
internal sealed class FakeHost : IHost
{
    public int SdkLevel { get; set; } = 33;
    public int TopInset { get; set; }
    public bool Notch { get; set; }
    public (int Width, int Height) ScreenSize { get; set; } = (720, 1280);
    public int RefreshRate { get; set; } = 60;
    public string NetworkStatus => "wifi";

    public event Action<string>? PermissionAnswered { add { } remove { } }

    public void askForPhoneStatePermission() { }
    public void openGalleryToPickPhoto(string objectName) { }
    public void openCameraForPhotoTake(string objectName) { }
    public void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath) { }
    public void showServerEnvSwitcher() { }
    public void openStatusBar() { }
    public void closeStatusBar() { }
    public void setLightStatusBar() { }
    public void setDarkStatusBar() { }
    public int getStatusBarHeight() => TopInset;
    public bool isNotchScreen() => Notch;
    public void copyTextToClipboard(string text) { }
    public string GetDeviceId() => "";
    public IReadOnlyDictionary<string, string> GetDeviceValue() => new Dictionary<string, string>();
    public void ShowToast(string message) { }
    public void KeepScreenOn(bool value) { }
    public bool IsPermissionGranted(string permission) => true;
    public bool ShouldShowRequestPermissionRationale(string permission) => false;
    public void RequestPermission(string permission) { }
}
