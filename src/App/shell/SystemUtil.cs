using Zumvo.Engine;

/// <summary>
/// The app's calls into the system: status line, keep-screen-on, toast, clipboard, API level, permissions,
/// notch and top inset. Without a host every call does nothing and queries give their "no system" answers.
/// </summary>
public static class SystemUtil
{
    public const int RUNTIME_PERMISSIONS_MIN_SDK_LEVEL = 23;
    public const string ANDROID_PERMISSION_RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string ANDROID_PERMISSION_CAMERA = "android.permission.CAMERA";
    public const string ANDROID_PERMISSION_WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The system host; set once by the composition root.</summary>
    public static IHost? Host { get; set; }

    public static void openAndroidStatusBar() => Host?.openStatusBar();

    public static void closeAndroidStatusBar() => Host?.closeStatusBar();

    public static void setLightStatusBar() => Host?.setLightStatusBar();

    public static void setDarkStatusBar() => Host?.setDarkStatusBar();

    public static int getStatusBarHeight() => Host?.getStatusBarHeight() ?? 0;

    public static bool IsNotchScreen() => Host?.isNotchScreen() ?? false;

    /// <summary>Puts text on the clipboard.</summary>
    public static void CopyText(string txt)
    {
        if (Host is not { } host) return;
        Log.Info("Copy text：" + txt);
        host.copyTextToClipboard(txt);
    }

    public static void ShowAndroidToastMessage(string message) => Host?.ShowToast(message);

    public static void KeepScreenOn(bool value)
    {
        Log.Info(value ? "打开屏幕常亮" : "关闭屏幕常亮");
        Host?.KeepScreenOn(value);
    }

    public static int GetSDKLevel() => Host?.SdkLevel ?? 0;

    public static int GetAndroidTopInset() => GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL ? 40 : Host?.TopInset ?? 40;

    public static bool RuntimePermissionGranted(string permission) =>
        GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL || (Host?.IsPermissionGranted(permission) ?? true);

    public static bool RuntimeShouldShowRequestPermissionRationale(string permission) =>
        GetSDKLevel() >= RUNTIME_PERMISSIONS_MIN_SDK_LEVEL && (Host?.ShouldShowRequestPermissionRationale(permission) ?? false);

    public static void RequestPermissions(string permission)
    {
        if (GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL) return;
        Host?.RequestPermission(permission);
    }
}
