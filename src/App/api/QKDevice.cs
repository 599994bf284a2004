using Zumvo.Engine;

/// <summary>
/// Device information for the common request fields, asked of the system host (<see cref="SystemUtil.Host"/>).
/// Failures are logged and give "0000" for the identifier and empty fields.
/// </summary>
public static class QKDevice
{
    /// <summary>The device field names, in the order in which they enter every request.</summary>
    public static readonly IReadOnlyList<string> deviceKeys =
    [
        "device_id", "device_board", "device_brand", "device_cpuabi", "device_cpuabi2", "device_devicename",
        "device_display", "device_finger", "device_hardware", "device_versionid", "device_model", "device_manufacturer",
        "device_product", "device_tags", "device_type", "device_user", "device_release", "device_codename",
        "device_incremental", "device_api_int", "device_serial", "device_host", "_networkStatus", "simCarrierName",
    ];

    /// <summary>The last device fields read: every name of <see cref="deviceKeys"/>, in that order, unknown ones empty.</summary>
    public static OrderedDictionary<string, string> dicDeviceInfo { get; private set; } = EmptyInfo();

    /// <summary>The device identifier, or "0000" when it cannot be read.</summary>
    public static string GetDeviceId()
    {
        try
        {
            if (SystemUtil.Host is not { } host) throw new InvalidOperationException("no system host");
            var id = host.GetDeviceId();
            if (string.IsNullOrWhiteSpace(id)) throw new InvalidOperationException("the host knows no device identifier");
            return id;
        }
        catch (Exception e)
        {
            Log.Error("GetDeviceId ex" + e.Message);
            return "0000";
        }
    }

    /// <summary>The device fields in <see cref="deviceKeys"/> order, "_networkStatus" from <see cref="GetNetworkStatus"/>;
    /// names the host does not know are empty.</summary>
    public static OrderedDictionary<string, string> GetDeviceValue()
    {
        var info = EmptyInfo();
        try
        {
            if (SystemUtil.Host is not { } host) throw new InvalidOperationException("no system host");
            var values = host.GetDeviceValue();
            foreach (var key in deviceKeys)
            {
                if (values is not null && values.TryGetValue(key, out var v) && v is not null) info[key] = v;
            }
            info["_networkStatus"] = GetNetworkStatus();
        }
        catch (Exception e)
        {
            Log.Error("GetDeviceValue ex" + e.Message);
        }
        dicDeviceInfo = info;
        return info;
    }

    /// <summary>"4G" over a carrier data network, "wifi" over a local network, else empty.</summary>
    public static string GetNetworkStatus()
    {
        string? status;
        try { status = SystemUtil.Host?.NetworkStatus; }
        catch (Exception e)
        {
            Log.Error("GetNetworkStatus ex" + e.Message);
            return "";
        }
        return status is "4G" or "wifi" ? status : "";
    }

    private static OrderedDictionary<string, string> EmptyInfo()
    {
        var info = new OrderedDictionary<string, string>(deviceKeys.Count, StringComparer.Ordinal);
        foreach (var key in deviceKeys) info.Add(key, "");
        return info;
    }
}
