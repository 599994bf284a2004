namespace Zumvo.Desktop.Host;

/// <summary>
/// The device fields of the desktop: the stored random device id, the kind of computer, the OS and its version and
/// the processor architecture. Never a serial number, a hardware fingerprint, the user's name or the computer's
/// name: fields that would only carry those stay out, and a value that happens to contain the user or machine
/// name is dropped.
/// </summary>
internal static class DesktopDeviceInfo
{
    /// <summary>Longest value passed on; OS descriptions can be long.</summary>
    private const int MaxValueLength = 128;

    /// <summary>The known, non-empty fields by name.</summary>
    public static Dictionary<string, string> Fields(DeviceFacts facts, string deviceId, string networkStatus)
    {
        var candidates = new (string Name, string Value)[]
        {
            ("device_id", deviceId),
            ("device_brand", "desktop"),
            ("device_manufacturer", "desktop"),
            ("device_model", "PC"),
            ("device_product", "Zumvo Desktop"),
            ("device_devicename", facts.OsFamily),
            ("device_cpuabi", facts.ProcessArchitecture),
            ("device_cpuabi2", facts.OsArchitecture == facts.ProcessArchitecture ? "" : facts.OsArchitecture),
            ("device_display", facts.OsDescription),
            ("device_release", facts.OsVersion),
            ("device_versionid", facts.OsVersion),
            ("_networkStatus", networkStatus),
        };
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, raw) in candidates)
        {
            var value = (raw ?? "").Trim();
            if (value.Length == 0 || Names(value, facts.UserName) || Names(value, facts.MachineName)) continue;
            fields[name] = value.Length > MaxValueLength ? value[..MaxValueLength] : value;
        }
        return fields;
    }

    /// <summary>True when <paramref name="value"/> contains <paramref name="name"/> (case-insensitive); names of one
    /// letter are too common to tell.</summary>
    private static bool Names(string value, string name) =>
        name.Trim().Length > 1 && value.Contains(name.Trim(), StringComparison.OrdinalIgnoreCase);
}
