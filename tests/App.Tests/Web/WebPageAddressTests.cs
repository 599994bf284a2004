/*
 * Pins the rules for building, judging and logging web page addresses, and for reading the
 * messages a page sends. An address is made in two steps: Splice picks the page and adds the game,
 * then Full appends the encoded parameters and, for pages of the site, the login token. IsH5Page
 * decides what counts as the site, and Loggable removes the token before an address is written
 * out. The tests call static methods and share no state.
 */
namespace Zumvo.Tests.Web;

public sealed class WebPageAddressTests
{
    private const string Site = "https://h5.example.test";

    /// <summary>
    /// A non-empty initUrl replaces site and sub-path together. The joint gets exactly one slash,
    /// the game is added with ? or &amp; depending on the query already there, and a fragment stays
    /// at the end.
    /// </summary>
    [Theory]
    [InlineData(Site, "", "", 3, "https://h5.example.test?gameid=3")]
    [InlineData(Site + "/", "/privacy", "", 0, "https://h5.example.test/privacy?gameid=0")]
    [InlineData(Site, "agreement", null, 0, "https://h5.example.test/agreement?gameid=0")]
    [InlineData(Site, "/privacy", "https://h5.example.test/act/7?from=guide", 1, "https://h5.example.test/act/7?from=guide&gameid=1")]
    [InlineData(Site, "", "https://h5.example.test/act/7?", 1, "https://h5.example.test/act/7?gameid=1")]
    [InlineData(Site, "", "https://h5.example.test/act#top", 2, "https://h5.example.test/act?gameid=2#top")]
    public void SplicedAddressCarriesTheGameAsOneQuery(string h5, string subUrl, string? initUrl, int game, string expected) =>
        Assert.Equal(expected, WebPageAddress.Splice(h5, subUrl, initUrl, game));

    public static TheoryData<string, string?, string> FullCases => new()
    {
        // A page of the site: parameters in order, then the token.
        { Site + "?gameid=3", "tok", Site + "?gameid=3&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc&token=tok" },
        // No token stored: the address ends in an empty token.
        { Site + "/act?gameid=1", null, Site + "/act?gameid=1&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc&token=" },
        // A token with characters an address cannot carry is encoded.
        { Site + "?gameid=0", "a+b/c=", Site + "?gameid=0&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc&token=a%2Bb%2Fc%3D" },
        // Another host, or the site's host over plain http: no token.
        { "https://other.example.test/a?gameid=1", "tok", "https://other.example.test/a?gameid=1&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc" },
        { "http://h5.example.test/a?gameid=1", "tok", "http://h5.example.test/a?gameid=1&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc" },
        { "https://h5.example.test.evil.test/?gameid=1", "tok", "https://h5.example.test.evil.test/?gameid=1&_appkey=ZVAndroid&_model=Zen%20Book%2014&_x=a%26b%3Dc" },
    };

    [Theory]
    [MemberData(nameof(FullCases))]
    public void FullAddressEncodesValuesAndGivesTheTokenOnlyToTheSite(string mainUrl, string? token, string expected)
    {
        // The last value holds & and =, which unencoded would split it into a further parameter.
        // It must arrive as a%26b%3Dc, and the spaces in the model as %20.
        KeyValuePair<string, string>[] parameters = [new("_appkey", "ZVAndroid"), new("_model", "Zen Book 14"), new("_x", "a&b=c")];
        Assert.Equal(expected, WebPageAddress.Full(mainUrl, parameters, token, Site));
    }

    [Theory]
    [InlineData("https://h5.example.test/rank?x=1", Site, true)]
    [InlineData("https://H5.EXAMPLE.TEST/", Site, true)]
    [InlineData("https://h5.example.test:8443/", Site, false)]
    [InlineData("http://h5.example.test/", Site, false)]
    [InlineData("https://user@h5.example.test/", Site, false)]
    [InlineData("https://evil.test/?u=https://h5.example.test", Site, false)]
    [InlineData("http://127.0.0.1:5080/?gameid=1", "http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.1:5081/", "http://127.0.0.1:5080", false)]
    [InlineData("http://h5.example.test/", "http://h5.example.test", false)] // a plain-http site that is not this machine
    [InlineData("https://h5.example.test/", "", false)]
    [InlineData("zumvowebview://copy", Site, false)]
    public void OnlyPagesOfAnHttpsOrLoopbackSiteBelongToIt(string url, string h5, bool expected) =>
        Assert.Equal(expected, WebPageAddress.IsH5Page(url, h5));

    /// <summary>
    /// The name is matched whole, so mytoken stays. When token was the sole parameter its question
    /// mark goes too, and a fragment is kept.
    /// </summary>
    [Theory]
    [InlineData("https://h/a?gameid=1&_m=x&token=secret", "https://h/a?gameid=1&_m=x")]
    [InlineData("https://h/a?token=secret&gameid=1", "https://h/a?gameid=1")]
    [InlineData("https://h/a?token=secret#x", "https://h/a#x")]
    [InlineData("https://h/a?mytoken=1", "https://h/a?mytoken=1")]
    [InlineData("https://h/a", "https://h/a")]
    public void LoggedAddressLeavesTheTokenOut(string url, string expected) =>
        Assert.Equal(expected, WebPageAddress.Loggable(url));

    /// <summary>
    /// Values are decoded as UTF-8 percent escapes with + as a space. The scheme is lower-cased,
    /// the slashes after the colon may be missing, and the first of two equal names wins.
    /// </summary>
    [Theory]
    [InlineData("zumvowebview://copy?content=%E4%BD%A0%E5%A5%BD+there", "copy", "content", "你好 there")]
    [InlineData("zumvowebview://share?type=2&title=t&url=https%3A%2F%2Fx%2Fy%3Fa%3D1", "share", "url", "https://x/y?a=1")]
    [InlineData("ZUMVOWEBVIEW:pageload", "pageload", null, null)]
    [InlineData("zumvowebview://copy?content=a&content=b", "copy", "content", "a")]
    public void MessageReadsPathAndDecodedArguments(string raw, string path, string? name, string? value)
    {
        var m = WebViewMessage.Parse(raw, "https://h/")!;
        Assert.Equal(("zumvowebview", path), (m.Scheme, m.Path));
        // Rows without a name check just scheme and path.
        if (name is not null) Assert.Equal(value, m.Args[name]);
    }

    /// <summary>
    /// Parse answers null here instead of throwing; the last row has a separator but an empty
    /// scheme in front of it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("copy?content=x")]
    [InlineData("://copy")]
    public void TextWithoutASchemeIsNoMessage(string raw) => Assert.Null(WebViewMessage.Parse(raw, "https://h/"));
}
