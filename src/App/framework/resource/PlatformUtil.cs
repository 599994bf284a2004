namespace Plinth;

/// <summary>
/// What the app runs on, fixed for the process. The platform name is the folder name of the bundle build for
/// this system: bundles are looked up under "…/&lt;sub folder&gt;/&lt;platform name&gt;" locally, in the packaged folder
/// and on the asset CDN.
/// </summary>
public static class PlatformUtil
{
    /// <summary>Bundle folder name on Linux.</summary>
    public const string LinuxName = "Linux";

    /// <summary>Bundle folder name on Windows.</summary>
    public const string WindowsName = "StandaloneWindows";

    /// <summary>Bundle folder name on macOS.</summary>
    public const string MacName = "macOS";

    /// <summary>Never true: there is no editor build of the app.</summary>
    public static bool IsEditor => false;

    /// <summary>True on the desktop systems (Linux, Windows, macOS).</summary>
    public static bool IsPC => IsWindows || IsMac || IsLinux;

    /// <summary>True on Windows.</summary>
    public static bool IsWindows => OperatingSystem.IsWindows();

    /// <summary>True on macOS.</summary>
    public static bool IsMac => OperatingSystem.IsMacOS();

    /// <summary>True on Linux.</summary>
    public static bool IsLinux => OperatingSystem.IsLinux();

    /// <summary>Never true on the desktop.</summary>
    public static bool IsiOS => false;

    /// <summary>Never true on the desktop.</summary>
    public static bool IsAndroid => false;

    /// <summary>Never true on the desktop.</summary>
    public static bool IsPhone => false;

    /// <summary>"Linux", "StandaloneWindows" or "macOS" for the running system; "" on any other system.</summary>
    public static string GetPlatformName() =>
        IsWindows ? WindowsName : IsMac ? MacName : IsLinux ? LinuxName : "";
}
