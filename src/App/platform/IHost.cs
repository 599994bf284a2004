/// <summary>
/// What the app asks of the system around it: the host window, its status line, toasts, clipboard, screen,
/// permissions, device information and the host's own pickers. The desktop implements it in the executable.
/// Callbacks reach the app on the main thread.
/// </summary>
public interface IHost
{
    /// <summary>Asks once for the phone-state permission (no answer is read).</summary>
    void askForPhoneStatePermission();

    /// <summary>Lets the user pick a photo; later <c>GetImagePath(path)</c> reaches the object of that name.</summary>
    void openGalleryToPickPhoto(string objectName);

    /// <summary>Lets the user take a photo; later <c>GetImagePath(path)</c> reaches the object of that name.</summary>
    void openCameraForPhotoTake(string objectName);

    /// <summary>Stores a local file under <paramref name="key"/>; then exactly one UpSuccess or UpFailed reaches the profile editor.</summary>
    void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath);

    /// <summary>Lets the user pick a server environment; the choice arrives as ServerEnvChanged("0"|"1"|"2") on the about page.</summary>
    void showServerEnvSwitcher();

    void openStatusBar();

    void closeStatusBar();

    void setLightStatusBar();

    void setDarkStatusBar();

    /// <summary>Height of the status line in screen pixels.</summary>
    int getStatusBarHeight();

    /// <summary>True on a screen with a cut-out.</summary>
    bool isNotchScreen();

    void copyTextToClipboard(string text);

    /// <summary>The device identifier; throws or returns empty when unknown.</summary>
    string GetDeviceId();

    /// <summary>Device fields by name (the names of the API's device fields); absent names are unknown.</summary>
    IReadOnlyDictionary<string, string> GetDeviceValue();

    /// <summary>A short message shown on screen for a moment.</summary>
    void ShowToast(string message);

    /// <summary>Keeps the screen from sleeping while true.</summary>
    void KeepScreenOn(bool value);

    /// <summary>The system's API level (permissions are checked from 23 on).</summary>
    int SdkLevel { get; }

    /// <summary>The stable top inset in screen pixels.</summary>
    int TopInset { get; }

    bool IsPermissionGranted(string permission);

    bool ShouldShowRequestPermissionRationale(string permission);

    /// <summary>Asks the user; the answer arrives later through <see cref="PermissionAnswered"/>.</summary>
    void RequestPermission(string permission);

    /// <summary>Raised on the main thread when the user has answered a permission request.</summary>
    event Action<string>? PermissionAnswered;

    /// <summary>The app's own settings asked to change a permission: the user is asked again, also after a refusal
    /// for good; the answer arrives through <see cref="PermissionAnswered"/>.</summary>
    void AskPermissionAgain(string permission);

    /// <summary>Screen size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Display refresh rate in Hz; 0 when the system does not say.</summary>
    int RefreshRate { get; }

    /// <summary>The network the machine reaches the server through: "4G", "wifi" or empty.</summary>
    string NetworkStatus { get; }
}
