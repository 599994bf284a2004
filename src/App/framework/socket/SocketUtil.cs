using System.Net;
using System.Net.Sockets;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Address helpers of the socket layer.</summary>
public static class SocketUtil
{
    /// <summary>The address itself when it is a numeric IP address, else the first IPv4 address (or any) a DNS lookup of the name gives; none when it cannot be resolved.</summary>
    public static IPAddress? ParseIP(string address)
    {
        if (IPAddress.TryParse(address, out var ip)) return ip;
        try
        {
            var found = Dns.GetHostAddresses(address);
            return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Error("地址解析失败：" + address + ": " + e.Message);
            return null;
        }
    }
}
