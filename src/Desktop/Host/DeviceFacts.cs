using System.Runtime.InteropServices;

namespace Zumvo.Desktop.Host;

/// <summary>What the OS says about this computer, as the device fields are made from it. The user and machine
/// names are only read to keep them out of every field.</summary>
internal sealed record DeviceFacts(
    string OsFamily,
    string OsDescription,
    string OsVersion,
    string ProcessArchitecture,
    string OsArchitecture,
    string UserName,
    string MachineName)
{
    /// <summary>The facts of the computer this runs on.</summary>
    public static DeviceFacts FromOs() => new(
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsFreeBSD() ? "freebsd" : "other",
        RuntimeInformation.OSDescription,
        Environment.OSVersion.Version.ToString(),
        RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(),
        Safe(() => Environment.UserName),
        Safe(() => Environment.MachineName));

    private static string Safe(Func<string> read)
    {
        try { return read() ?? ""; }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { return ""; }
    }
}
