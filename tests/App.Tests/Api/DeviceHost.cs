namespace Zumvo.Tests.Api;

/// <summary>A system host that only answers the device questions.</summary>
internal sealed class DeviceHost : IHost
{
    public string? DeviceId { get; set; } = "dev1";
    public Dictionary<string, string> Values { get; set; } = [];
    public string Network { get; set; } = "";
    public bool Fails { get; set; }

    public string GetDeviceId() => Fails ? throw new InvalidOperationException("no device service") : DeviceId!;
    public IReadOnlyDictionary<string, string> GetDeviceValue() => Fails ? throw new InvalidOperationException("no device service") : Values;
    public string NetworkStatus => Network;

    public void askForPhoneStatePermission() { }
    public void openGalleryToPickPhoto(string objectName) { }
    public void openCameraForPhotoTake(string objectName) { }
    public void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath) { }
    public void showServerEnvSwitcher() { }
    public void openStatusBar() { }
    public void closeStatusBar() { }
    public void setLightStatusBar() { }
    public void setDarkStatusBar() { }
    public int getStatusBarHeight() => 0;
    public bool isNotchScreen() => false;
    public void copyTextToClipboard(string text) { }
    public void ShowToast(string message) { }
    public void KeepScreenOn(bool value) { }
    public int SdkLevel => 0;
    public int TopInset => 0;
    public bool IsPermissionGranted(string permission) => true;
    public bool ShouldShowRequestPermissionRationale(string permission) => false;
    public void RequestPermission(string permission) { }
    public event Action<string>? PermissionAnswered { add { } remove { } }
    public (int Width, int Height) ScreenSize => (720, 1280);
    public int RefreshRate => 60;
}
