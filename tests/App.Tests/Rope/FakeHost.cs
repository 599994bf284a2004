namespace Zumvo.Tests.Rope;

/// <summary>A host that answers the camera permission as the test says and records toasts and requests.</summary>
internal sealed class FakeHost : IHost
{
    public bool Granted { get; set; }
    public bool Rationale { get; set; }
    public int Requests { get; private set; }
    public List<string> Toasts { get; } = [];
    public List<bool> ScreenOn { get; } = [];
    public int SdkLevel { get; set; } = 30;
    public int RefreshRate { get; set; } = 60;

    /// <summary>The user answers the consent: granted, or refused with or without "ask again".</summary>
    public void Answer(bool granted, bool askAgain = true)
    {
        Granted = granted;
        Rationale = !granted && askAgain;
        PermissionAnswered?.Invoke(SystemUtil.ANDROID_PERMISSION_CAMERA);
    }

    public bool IsPermissionGranted(string permission) => Granted;
    public bool ShouldShowRequestPermissionRationale(string permission) => Rationale;
    public void RequestPermission(string permission) => Requests++;
    public event Action<string>? PermissionAnswered;
    public void ShowToast(string message) => Toasts.Add(message);
    public void KeepScreenOn(bool value) => ScreenOn.Add(value);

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
    public string GetDeviceId() => "";
    public IReadOnlyDictionary<string, string> GetDeviceValue() => new Dictionary<string, string>();
    public int TopInset => 0;
    public (int Width, int Height) ScreenSize => (720, 1280);
    public string NetworkStatus => "";
}
