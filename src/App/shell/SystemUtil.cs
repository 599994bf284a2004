using Zumvo.Engine;

/// <summary>
/// The app's calls into the system: status line, keep-screen-on, toast, clipboard, API level, permissions,
/// notch and top inset, through the world's <see cref="IHost"/> service. Without a host every call does nothing and
/// queries give their "no system" answers. One per world (<see cref="Of"/>).
/// </summary>
public sealed class SystemUtil
{
    public const int RUNTIME_PERMISSIONS_MIN_SDK_LEVEL = 23;
    public const string ANDROID_PERMISSION_RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string ANDROID_PERMISSION_CAMERA = "android.permission.CAMERA";
    public const string ANDROID_PERMISSION_WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    private readonly World world;

    private SystemUtil(World world) => this.world = world;

    /// <summary>The system calls of <paramref name="world"/> (made and registered on first use).</summary>
    public static SystemUtil Of(World world) => world.GetOrAddService(() => new SystemUtil(world));

    /// <summary>The world's system host, or none.</summary>
    public IHost? Host => world.GetService<IHost>();

    public void openAndroidStatusBar() => Host?.openStatusBar();

    public void closeAndroidStatusBar() => Host?.closeStatusBar();

    public void setLightStatusBar() => Host?.setLightStatusBar();

    public void setDarkStatusBar() => Host?.setDarkStatusBar();

    public int getStatusBarHeight() => Host?.getStatusBarHeight() ?? 0;

    public bool IsNotchScreen() => Host?.isNotchScreen() ?? false;

    /// <summary>Puts text on the clipboard.</summary>
    public void CopyText(string txt)
    {
        if (Host is not { } host) return;
        Log.Info("Copy text：" + txt);
        host.copyTextToClipboard(txt);
    }

    public void ShowAndroidToastMessage(string message) => Host?.ShowToast(message);

    public void KeepScreenOn(bool value)
    {
        Log.Info(value ? "打开屏幕常亮" : "关闭屏幕常亮");
        Host?.KeepScreenOn(value);
    }

    public int GetSDKLevel() => Host?.SdkLevel ?? 0;

    public int GetAndroidTopInset() => GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL ? 40 : Host?.TopInset ?? 40;

    public bool RuntimePermissionGranted(string permission) =>
        GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL || (Host?.IsPermissionGranted(permission) ?? true);

    public bool RuntimeShouldShowRequestPermissionRationale(string permission) =>
        GetSDKLevel() >= RUNTIME_PERMISSIONS_MIN_SDK_LEVEL && (Host?.ShouldShowRequestPermissionRationale(permission) ?? false);

    /// <summary>Asks for the permission again from the app's settings, even after a refusal for good.</summary>
    public void AskPermissionAgain(string permission)
    {
        if (GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL) return;
        Host?.AskPermissionAgain(permission);
    }

    public void RequestPermissions(string permission)
    {
        if (GetSDKLevel() < RUNTIME_PERMISSIONS_MIN_SDK_LEVEL) return;
        Host?.RequestPermission(permission);
    }
}
