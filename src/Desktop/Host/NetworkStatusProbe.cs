using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>How this computer reaches the outside: "wifi" over a wireless or wired local network, "4G" over a mobile
/// broadband link, "" when offline.</summary>
internal static class NetworkStatusProbe
{
    /// <summary>One network link as the OS reports it.</summary>
    public readonly record struct Link(NetworkInterfaceType Type, bool Up, bool HasAddress, bool HasGateway);

    /// <summary>The status of this computer's links now; "" with a log line when the OS cannot say.</summary>
    public static string Read()
    {
        try
        {
            var links = new List<Link>();
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var props = nic.GetIPProperties();
                links.Add(new Link(
                    nic.NetworkInterfaceType,
                    nic.OperationalStatus == OperationalStatus.Up,
                    props.UnicastAddresses.Any(a => IsRoutable(a.Address)),
                    props.GatewayAddresses.Any(g => g.Address is { } ip && !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any))));
            }
            return Classify(links);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"network status unknown: {e.Message}");
            return "";
        }
    }

    /// <summary>"wifi" when a local network link is up with an address and a gateway, else "4G" when a mobile or
    /// point-to-point link is up with an address, else "".</summary>
    public static string Classify(IEnumerable<Link> links)
    {
        var mobile = false;
        foreach (var l in links)
        {
            if (!l.Up || !l.HasAddress) continue;
            switch (l.Type)
            {
                case NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet
                    or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit
                    or NetworkInterfaceType.Unknown when l.HasGateway:
                    return "wifi";
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp:
                    mobile = true;
                    break;
            }
        }
        return mobile ? "4G" : "";
    }

    private static bool IsRoutable(IPAddress ip)
    {
        if (IPAddress.IsLoopback(ip)) return false;
        if (ip.AddressFamily == AddressFamily.InterNetworkV6) return !ip.IsIPv6LinkLocal;
        var b = ip.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }
}
