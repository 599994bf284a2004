/*
 * Tests how ConfigUrl.Choose settles the CDN address: a usable configured address wins, trimmed of
 * spaces and its trailing slash; otherwise the server's address with /cus appended is used, and
 * failing that an empty string.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

public sealed class ConfigUrlTests
{
    /// <summary>
    /// A configured address that is present but unusable, such as ftp or one with a query, logs an
    /// error before the fallback. Blank values and a server address without a scheme are passed
    /// over silently.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:5080", "http://127.0.0.1:5080/cus", false)]   // our server in this process
    [InlineData(null, "https://api.example.test/", "https://api.example.test/cus", false)] // a server of one's own
    [InlineData("https://cdn.example.test/zumvo/", "https://api.example.test", "https://cdn.example.test/zumvo", false)]
    [InlineData(" https://cdn.example.test ", null, "https://cdn.example.test", false)]
    [InlineData("ftp://cdn.example.test", "https://api.example.test", "https://api.example.test/cus", true)]
    [InlineData("https://cdn.example.test/?k=1", null, "", true)]
    [InlineData(null, null, "", false)]
    [InlineData("", "", "", false)]
    [InlineData(null, "api.example.test", "", false)]
    public void TheCdnAddressIsTheConfiguredOneElseBelowTheServersAddress(string? configured, string? server, string expected, bool logged)
    {
        using var log = Log.Capture();

        var cdn = ConfigUrl.Choose(configured, server);

        Assert.Equal(expected, cdn);
        Assert.True(cdn.Length == 0 || ConfigUrl.IsUsable(cdn));
        Assert.Equal(logged, log.Lines.Any(l => l.Level == LogLevel.Error));
    }
}
