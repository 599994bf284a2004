namespace Zumvo.BundleTool;

/// <summary>The platform folder names the app looks bundles up under (they match the app's PlatformUtil).</summary>
internal static class Platforms
{
    public static readonly string[] All = ["Linux", "StandaloneWindows", "macOS"];

    /// <summary>The folder name for the system the tool runs on; "" on another system.</summary>
    public static string Current =>
        OperatingSystem.IsWindows() ? "StandaloneWindows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "";
}
