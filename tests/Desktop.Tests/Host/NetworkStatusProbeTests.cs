using System.Net.NetworkInformation;
using Zumvo.Desktop.Host;
using Link = Zumvo.Desktop.Host.NetworkStatusProbe.Link;

namespace Zumvo.Desktop.Tests.Host;

public sealed class NetworkStatusProbeTests
{
    /// <summary>Links written as "type up address gateway", e.g. "Ethernet up addr gw"; words left out are false.</summary>
    [Theory]
    [InlineData("wifi", "Wireless80211 up addr gw")]
    [InlineData("wifi", "Ethernet up addr gw")]
    [InlineData("", "Ethernet up addr")] // a local bridge with no way out
    [InlineData("", "Ethernet addr gw", "Loopback up addr")]
    [InlineData("4G", "Wwanpp up addr")]
    [InlineData("wifi", "Wwanpp up addr", "GigabitEthernet up addr gw")]
    [InlineData("", "Wireless80211 up gw")] // up but without an address yet
    [InlineData("")]
    public void LinksGiveTheNetworkStatus(string expected, params string[] links) =>
        Assert.Equal(expected, NetworkStatusProbe.Classify(links.Select(Parse)));

    private static Link Parse(string text)
    {
        var words = text.Split(' ');
        return new Link(Enum.Parse<NetworkInterfaceType>(words[0]), words.Contains("up"), words.Contains("addr"), words.Contains("gw"));
    }
}
