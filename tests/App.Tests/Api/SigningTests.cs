/*
 * Covers how Login builds and signs a request form, and what surrounds it: the choice of server
 * and salt, the device fields, the diagnostic log line and the stored token. Most tests set up the
 * host, preferences or token through ApiState, call Login.GetForm directly and compare field names
 * or the _sign value. Expected signatures are computed here from a salt followed by a hand-written
 * sorted field text. No network is involved, and the one test that makes a real call gives Login a
 * FakeWeb.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Api;

public sealed class SigningTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so preferences, token and host values do
    /// not carry over.
    /// </summary>
    private readonly ApiState api = new();

    private Login Login => api.Login;

    private GameConfig GameConfig => api.Config;

    /// <summary>
    /// Reads a short notation for fields: "fid=1001;style=2,100" gives two pairs, and "month="
    /// gives an empty value. Empty text is handled first because splitting it would yield one piece
    /// without a "=" and so no value to take.
    /// </summary>
    private static List<KeyValuePair<string, string>> Pairs(string text) =>
        text.Length == 0 ? [] : text.Split(';').Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also checks that the
    /// field was sent exactly once.
    /// </summary>
    private static string Field(IReadOnlyList<KeyValuePair<string, string>> form, string name) => form.Single(f => f.Key == name).Value;

    /// <summary>
    /// The signed text is the salt followed by "&amp;name=value" for every field, which is why
    /// signedAfterSalt begins with "&amp;". A field that should not be signed would change the
    /// digest and fail the case.
    /// </summary>
    [Theory]
    // the caller's fields fid and style, no device fields, no token
    [InlineData("", "", "fid=1001;style=2,100", false, "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1&fid=1001&style=2,100")]
    // _networkStatus sorts after _identify and before _t
    [InlineData("", "", "fid=1001", false, "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_networkStatus=4G&_t=T1&fid=1001", "4G")]
    // _UMID sorts before _appSource (upper case before "_" before lower case)
    [InlineData("", "u-42", "fid=1003", false, "&_UMID=u-42&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1&fid=1003")]
    // device fields sort among the caller's fields; empty ones are left out
    [InlineData("device_brand=Acme;device_model=;device_api_int=34", "", "fid=1002", false, "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1&device_api_int=34&device_brand=Acme&fid=1002")]
    // the stored token is signed when the request asks for it
    [InlineData("", "", "fid=1001", true, "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1&fid=1001&token=tok-9")]
    // an empty value gives "name="; values are used raw, not URL-encoded
    [InlineData("", "", "month=;nickname=跳 绳&x", false, "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1&month=&nickname=跳 绳&x")]
    public void TheSignatureIsTheDigestOfTheSaltAndTheSortedFields(string device, string umid, string fields, bool needLogin, string signedAfterSalt, string network = "")
    {
        api.Host.Values = Pairs(device).ToDictionary();
        api.Host.Network = network;
        if (umid.Length > 0) Login.AnalyticsDeviceId = () => umid;
        // The token is stored in all cases, so those with needLogin false also show that it stays
        // out of the signature.
        Login.SaveToken("tok-9");

        // The third argument asks for the time stamp and signature; "T1" is taken over as it is.
        var form = Login.GetForm(Pairs(fields), needLogin, true, "T1")!;

        Assert.Equal(SecurityUtil.MD5Encrypt(ApiState.ReleaseSalt + signedAfterSalt), Field(form, "_sign"));
    }

    /// <summary>
    /// Only the signed text is sorted. The form itself keeps common fields first, then the caller's
    /// in the order given (style before fid here), then the token. The signature has to come last
    /// because it covers everything before it.
    /// </summary>
    [Fact]
    public void TheFormKeepsItsOrderAndEndsWithTheTimeStampAndTheSignature()
    {
        api.Host.Values = new() { ["device_model"] = "X1", ["device_brand"] = "Acme" }; // the host's order does not matter
        api.Host.Network = "wifi";
        Login.SaveToken("tok-9");

        var form = Login.GetForm(Pairs("style=1,60;fid=1001"), true, true, "T1")!;

        Assert.Equal(
            ["_appkey", "_appVersion", "_identify", "device_brand", "device_model", "_networkStatus", "_appSource", "style", "fid", "token", "_t", "_sign"],
            form.Select(f => f.Key));
        Assert.Equal("T1", Field(form, "_t"));
        // An MD5 digest has 16 bytes, written as 32 hex digits.
        Assert.Equal(32, Field(form, "_sign").Length);
    }

    [Fact]
    public void AFormNotAskingForTheTokenDoesNotCarryIt()
    {
        Login.SaveToken("tok-9");
        var form = Login.GetForm(Pairs("fid=1001"), false, true, "T1")!;
        Assert.DoesNotContain(form, f => f.Key == "token");
    }

    /// <summary>
    /// The two choices fall back differently: the addresses are the release ones unless the number
    /// is 1 or 2, while the salt is the test one unless the number is 0 or nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(null, "https://api.rc.test", "https://h5.rc.test", ApiState.ReleaseSalt)]
    [InlineData(0, "https://api.rc.test", "https://h5.rc.test", ApiState.ReleaseSalt)]
    [InlineData(1, "https://api.beta.test", "https://h5.beta.test", ApiState.TestSalt)]
    [InlineData(2, "https://api.dev.test", "https://h5.dev.test", ApiState.TestSalt)]
    [InlineData(5, "https://api.rc.test", "https://h5.rc.test", ApiState.TestSalt)] // release addresses, test salt
    [InlineData(-1, "https://api.rc.test", "https://h5.rc.test", ApiState.TestSalt)]
    public void TheStoredServerEnvironmentChoosesTheAddressesAndTheSalt(int? stored, string api_, string h5, string salt)
    {
        // For null the key is left unset, which tests the default rather than a stored 0.
        if (stored is { } env) api.Prefs.SetInt(GameConfig.KEY_SERVER_ENV, env);

        var form = Login.GetForm([], false, true, "T1")!;

        Assert.Equal(api_, GameConfig.HttpUrl);
        Assert.Equal(h5, GameConfig.H5Url);
        Assert.Equal(SecurityUtil.MD5Encrypt(salt + "&_appSource=100&_appVersion=7&_appkey=ZVAndroid&_identify=dev1&_t=T1"), Field(form, "_sign"));
    }

    [Theory]
    [InlineData(0, "ZUMVO_SALT_RELEASE")]
    [InlineData(1, "ZUMVO_SALT_TEST")]
    public void AMissingSaltIsAClearErrorAndNothingIsSent(int env, string variable)
    {
        // Both salts are removed, so the one of the other environment cannot be what the message
        // is about.
        api.UseSettings(ApiState.Settings with { SaltRelease = null, SaltTest = null });
        api.Prefs.SetInt(GameConfig.KEY_SERVER_ENV, env);
        var web = new FakeWeb();
        Login.Web = web;
        // The real poster runs over the fake transport, so an empty Seen list shows that not even
        // the time stamp was requested.
        Login.Poster = new SignedApiPoster(Login);
        using var log = Log.Capture();

        Assert.Null(Login.GetForm(Pairs("fid=1001"), true, true, "T1"));
        Login.HttpStartGame(1001, 1, [60]);

        Assert.Empty(web.Seen);
        // The message has to name the setting for the chosen environment, so that whoever reads
        // the log knows which one to supply.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(variable, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both device calls throw here. The exceptions are logged instead of reaching the caller, the
    /// identifier falls back to "0000", and the empty network status is left out. As signing is not
    /// asked for, _t and _sign are missing too.
    /// </summary>
    [Fact]
    public void WithoutADeviceTheIdentifierIs0000AndNoDeviceFieldIsSent()
    {
        api.Host.Fails = true;
        using var log = Log.Capture();

        var form = Login.GetForm([], false, false, "")!;

        Assert.Equal(["_appkey", "_appVersion", "_identify", "_appSource"], form.Select(f => f.Key));
        Assert.Equal("0000", Field(form, "_identify"));
        Assert.True(log.Contains("GetDeviceId ex"));
        Assert.True(log.Contains("GetDeviceValue ex"));
    }

    [Fact]
    public void TheDeviceFieldsKeepTheirOwnOrderWhateverTheHostGives()
    {
        api.Host.Values = new() { ["simCarrierName"] = "c", ["device_id"] = "a", ["device_host"] = "b", ["not_a_field"] = "x" };
        api.Host.Network = "4G";

        var info = QKDevice.GetDeviceValue(api.Host);

        // Names and order come from deviceKeys, not from the host: not_a_field is dropped, and
        // names without a value stay in with empty text. The network status is placed among them,
        // between device_host and simCarrierName.
        Assert.Equal(QKDevice.deviceKeys, info.Keys);
        Assert.Equal(["a", "b", "4G", "c"], info.Values.Where(v => v.Length > 0));
    }

    [Fact]
    public void CommonFieldsThatFailedToBuildAreNotKeptAndTheNextRequestBuildsThemWhole()
    {
        var calls = 0;
        // The first call throws and later ones succeed, like a service that is not ready at start.
        Login.AnalyticsDeviceId = () => ++calls == 1 ? throw new InvalidOperationException("analytics not ready") : "u-1";

        Assert.Null(Login.GetForm(Pairs("fid=1001"), false, false, ""));
        // The common fields are kept in defaultParam between requests. Had the half-built set been
        // stored, later forms would go out without _UMID.
        Assert.Null(Login.defaultParam);

        var form = Login.GetForm(Pairs("fid=1001"), false, false, "")!;
        // The second attempt starts from nothing, so _UMID is back in its usual place before
        // _appSource.
        Assert.Equal(["_appkey", "_appVersion", "_identify", "_UMID", "_appSource", "fid"], form.Select(f => f.Key));
        Assert.NotNull(Login.defaultParam);
    }

    [Fact]
    public void TheDiagnosticFormLineHidesEverySecretField()
    {
        Login.SaveToken("tok-SECRET");
        using var log = Log.Capture();

        Login.GetForm(Pairs("openId=o1;accessToken=grant-SECRET;identityToken=apple-SECRET;securityToken=oss-SECRET;accessKeySecret=key-SECRET"), true, true, "T1");

        // The line writes every field as "name=value&", hence the "&" in the checks below; an
        // ordinary field such as openId stays readable.
        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("提交表单：", StringComparison.Ordinal)).Message;
        Assert.Contains("openId=o1&", line);
        Assert.Contains("accessToken=***&", line);
        Assert.Contains("token=***&", line);
        // The search covers all captured lines and the salt as well, since the text to be signed
        // begins with it.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal) || l.Message.Contains(ApiState.ReleaseSalt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The Chinese case settles the encoding: its two characters are six bytes in UTF-8, and
    /// another encoding would give a different digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void MD5IsOfTheUtf8BytesInLowerCaseHex(string text, string digest) => Assert.Equal(digest, SecurityUtil.MD5Encrypt(text));

    [Fact]
    public void TheTokenIsStoredProtectedWhereTheSystemCanAndReadBack()
    {
        Login.SaveToken("tok-9");
        var stored = api.Prefs.GetString(Login.TokenKey);
        // On Windows the stored text carries a prefix marking it as protected, while elsewhere the
        // token is stored as it is. GetToken must return the plain token either way.
        if (OperatingSystem.IsWindows()) Assert.StartsWith("dpapi:", stored);
        else Assert.Equal("tok-9", stored);
        Assert.Equal("tok-9", Login.GetToken());

        // Set by hand so that the check below shows ClearLoginData resetting it.
        Login.isLogin = true;
        Login.ClearLoginData();
        Assert.False(api.Prefs.HasKey(Login.TokenKey));
        Assert.False(Login.isLogin);
        // A missing token reads as empty text, not null.
        Assert.Equal("", Login.GetToken());
    }
}
