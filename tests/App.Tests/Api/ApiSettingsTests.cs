/*
 * Checks how the API settings are put together from built-in defaults, a JSON file and environment
 * variables, with a valid variable winning over the file and the file over the default. Each test
 * writes its file into a temporary folder and puts its variables into a dictionary, then calls
 * Load, which passes both to ApiSettings.Load. The real environment is never touched, so tests
 * cannot disturb each other through it. A second theme is secrecy: salts must stay out of the log
 * and out of the settings' text, and a file readable by others brings a warning.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Api;

public sealed class ApiSettingsTests : IDisposable
{
    /// <summary>
    /// The JSON in the tests below spells this value out again, so a change here must be made there
    /// too.
    /// </summary>
    private const string FileSalt = "File-salt_0123456789abcdefg";
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-settings-").FullName;
    private readonly Dictionary<string, string> env = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A name missing from the dictionary gives null, which stands for a variable that is not set.
    /// Each call reads the file and the variables anew.
    /// </summary>
    private ApiSettings Load() => ApiSettings.Load(dir, name => env.GetValueOrDefault(name));

    /// <summary>
    /// This name hides System.IO.File within the class, which is why the real one is written out in
    /// full here and below.
    /// </summary>
    private void File(string json) => System.IO.File.WriteAllText(Path.Combine(dir, ApiSettings.FileName), json);

    /// <summary>
    /// The folder is empty at this point, so the addresses and salts stay null; only values such as
    /// the channel and the timeout have a default.
    /// </summary>
    [Fact]
    public void WithoutFileOrVariablesNothingIsConfiguredButTheDefaults()
    {
        var s = Load();
        Assert.Null(s.ApiUrlRC);
        Assert.Null(s.SaltRelease);
        Assert.Null(s.SaltTest);
        Assert.Equal(100, s.ChannelId);
        Assert.Equal(TimeSpan.FromSeconds(15), s.RequestTimeout);
    }

    [Fact]
    public void TheFileIsReadAndEachVariableOverridesItsValue()
    {
        // "other" shows that foreign keys at the top level are tolerated. One address ends in a
        // slash, which loading removes, and the timeout may be a fraction of a second count.
        File("""
            { "other": 1, "api": {
              "apiUrlRC": "https://api.example.test/", "apiUrlBeta": "https://beta.example.test", "apiUrlDev": "http://127.0.0.1:5080",
              "h5UrlRC": "https://h5.example.test", "saltRelease": "File-salt_0123456789abcdefg", "saltTest": "file-test",
              "channelId": 7, "buildNumber": 321, "requestTimeoutSeconds": 2.5 } }
            """);
        env["ZUMVO_API_URL_BETA"] = "https://beta2.example.test";
        // The file has no such entry, so this also shows that a variable can supply a value by
        // itself and not just replace one.
        env["ZUMVO_H5_URL_DEV"] = "http://127.0.0.1:5081/";
        env["ZUMVO_SALT_TEST"] = "env-test-salt";
        env["ZUMVO_CHANNEL_ID"] = "12";

        var s = Load();

        Assert.Equal("https://api.example.test", s.ApiUrlRC);
        Assert.Equal("https://beta2.example.test", s.ApiUrlBeta);
        Assert.Equal("http://127.0.0.1:5080", s.ApiUrlDev);
        Assert.Equal("https://h5.example.test", s.H5UrlRC);
        Assert.Equal("http://127.0.0.1:5081", s.H5UrlDev);
        Assert.Equal(FileSalt, s.SaltRelease);
        Assert.Equal("env-test-salt", s.SaltTest);
        Assert.Equal(12, s.ChannelId);
        Assert.Equal(321, s.BuildNumber);
        Assert.Equal(TimeSpan.FromSeconds(2.5), s.RequestTimeout);
    }

    /// <summary>
    /// Outer spaces are trimmed and the inner one is kept. In the third row the JSON escape becomes
    /// a real line break, which makes the value unusable, so the result is null.
    /// </summary>
    [Theory]
    [InlineData("""{ "api": { "contactQQ": " 8765 4321 " } }""", null, "8765 4321")]
    [InlineData("""{ "api": { "contactQQ": "8765" } }""", "1234", "1234")] // the variable wins
    [InlineData("""{ "api": { "contactQQ": "a\nb" } }""", null, null)]     // not one line: ignored
    [InlineData("{}", null, null)]
    public void ContactsComeFromTheSettingsOrNowhere(string json, string? variable, string? expected)
    {
        File(json);
        if (variable is not null) env["ZUMVO_CONTACT_QQ"] = variable;
        Assert.Equal(expected, Load().ContactQQ);
        // No row sets this contact, so it must stay null: setting one contact does not fill in the
        // other.
        Assert.Null(Load().ContactWeiXin);
    }

    /// <summary>
    /// A trailing slash is removed. A variable that is no address does not blank the setting; the
    /// file's value stays in force.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("https://cdn.example.test/cus/", null, "https://cdn.example.test/cus")]
    [InlineData("https://cdn.example.test/cus", "http://127.0.0.1:5090/assets", "http://127.0.0.1:5090/assets")]
    [InlineData(null, "http://127.0.0.1:5090/assets", "http://127.0.0.1:5090/assets")]
    [InlineData("https://cdn.example.test/cus", "not a url", "https://cdn.example.test/cus")]
    public void TheCdnAddressComesFromTheFileOrItsVariable(string? inFile, string? inEnv, string? expected)
    {
        File(inFile is null ? """{ "api": { } }""" : $$"""{ "api": { "cdnUrl": "{{inFile}}" } }""");
        if (inEnv is not null) env["ZUMVO_CDN_URL"] = inEnv;

        Assert.Equal(expected, Load().CdnUrl);
    }

    /// <summary>
    /// An address needs an http or https scheme and may not carry a query; a salt may hold neither
    /// spaces nor Chinese characters; the channel must be plain digits and the timeout may not be
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("ZUMVO_API_URL_RC", "ftp://api.example.test")]
    [InlineData("ZUMVO_API_URL_RC", "api.example.test")]
    [InlineData("ZUMVO_API_URL_RC", "https://api.example.test/?key=1")]
    [InlineData("ZUMVO_SALT_RELEASE", "has a space")]
    [InlineData("ZUMVO_SALT_RELEASE", "中文盐")]
    [InlineData("ZUMVO_CHANNEL_ID", "1e3")]
    [InlineData("ZUMVO_HTTP_TIMEOUT", "-1")]
    public void ABadVariableIsLoggedByNameAndTheFileValueStays(string name, string value)
    {
        File("""{ "api": { "apiUrlRC": "https://api.example.test", "saltRelease": "File-salt_0123456789abcdefg", "channelId": 7, "requestTimeoutSeconds": 3 } }""");
        env[name] = value;
        using var log = Log.Capture();

        var s = Load();

        // All four values are compared, so one bad variable may affect neither its own setting nor
        // the others.
        Assert.Equal(("https://api.example.test", FileSalt, 7, TimeSpan.FromSeconds(3)), (s.ApiUrlRC, s.SaltRelease, s.ChannelId, s.RequestTimeout));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(name, StringComparison.Ordinal));
        // The log may name the variable but must not repeat a refused salt, since even a mistyped
        // one can give away most of the secret.
        if (name.Contains("SALT", StringComparison.Ordinal)) Assert.DoesNotContain(log.Lines, l => l.Message.Contains(value, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second text is valid JSON, but "api" is a list where an object is needed, and it is
    /// treated like a file that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "api": [1] }""")]
    public void AnUnreadableFileIsLoggedAndConfiguresNothing(string json)
    {
        File(json);
        using var log = Log.Capture();
        var s = Load();
        Assert.Null(s.ApiUrlRC);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("settings", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSaltsNeverAppearInTheTextOfTheSettings()
    {
        var s = new ApiSettings { ApiUrlRC = "https://api.example.test", SaltRelease = FileSalt, SaltTest = "env-test-salt" };
        var text = s.ToString();
        // The address has to appear, which shows that the text really describes the settings and
        // does not merely lack the salts by being empty.
        Assert.Contains("https://api.example.test", text);
        Assert.DoesNotContain(FileSalt, text);
        Assert.DoesNotContain("env-test-salt", text);
    }

    [Fact]
    public void AFileWithSaltsThatOthersCanReadIsWarnedAbout()
    {
        // Unix file modes do not exist on Windows, where setting one throws.
        if (OperatingSystem.IsWindows()) return;
        File("""{ "api": { "saltRelease": "File-salt_0123456789abcdefg" } }""");
        var path = Path.Combine(dir, ApiSettings.FileName);
        System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        // Each load gets its own capture, so the warning from the first cannot be mistaken for one
        // from the second, when only the owner may read the file.
        using (var log = Log.Capture())
        {
            Load();
            Assert.True(log.Contains("can be read by other users"));
        }
        System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var log = Log.Capture())
        {
            Load();
            Assert.False(log.Contains("can be read by other users"));
        }
    }
}
