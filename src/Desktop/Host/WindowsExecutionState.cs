using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Zumvo.Desktop.Host;

/// <summary>Windows' per-thread "display required" state. Call on the main thread, which lives as long as the app.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsExecutionState
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsSystemRequired = 0x00000001;
    private const uint EsDisplayRequired = 0x00000002;

    /// <summary>Keeps the display and the system awake (true) or lets them sleep again (false); false when the call failed.</summary>
    public static bool Set(bool keepAwake) =>
        SetThreadExecutionState(keepAwake ? EsContinuous | EsSystemRequired | EsDisplayRequired : EsContinuous) != 0;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
