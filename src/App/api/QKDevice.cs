using Zumvo.Engine;

/// <summary>
/// Device information for the common request fields, asked of the system host.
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

    /// <summary>The device identifier, or "0000" when it cannot be read.</summary>
    public static string GetDeviceId(IHost? host)
    {
        try
        {
            if (host is null) throw new InvalidOperationException("no system host");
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
    public static OrderedDictionary<string, string> GetDeviceValue(IHost? host)
    {
        var info = EmptyInfo();
        try
        {
            if (host is null) throw new InvalidOperationException("no system host");
            var values = host.GetDeviceValue();
            foreach (var key in deviceKeys)
            {
                if (values is not null && values.TryGetValue(key, out var v) && v is not null) info[key] = v;
            }
            info["_networkStatus"] = GetNetworkStatus(host);
        }
        catch (Exception e)
        {
            Log.Error("GetDeviceValue ex" + e.Message);
        }
        return info;
    }

    /// <summary>"4G" over a carrier data network, "wifi" over a local network, else empty.</summary>
    public static string GetNetworkStatus(IHost? host)
    {
        string? status;
        try { status = host?.NetworkStatus; }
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
