/*
 * Checks the text that ApiJson.Loggable makes of a server answer before it is logged. The first
 * tests call it directly with small answers, then with answers longer than the limit, where
 * redaction has to come before cutting. The last test goes through the workout calls of Login with
 * a poster that answers at once, and inspects the captured log lines.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Api;

/// <summary>What of a server answer reaches the log: a bounded prefix, secrets redacted.</summary>
public sealed class LoggedAnswerTests
{
    private const int Bound = ApiJson.LoggedChars + 40; // the prefix and the length note

    /// <summary>
    /// A numeric code must stay readable while a code given as text must be hidden, so the name
    /// alone does not decide. The cut JSON, the form and the error page are not valid JSON, so
    /// redaction cannot depend on a successful parse.
    /// </summary>
    public static TheoryData<string, string, string[]> Secrets => new()
    {
        // what, answer (every secret in it says SECRET), what must stay readable
        { "token of a sign-in", """{"code":0,"data":{"token":"tok-SECRET","nickName":"跳跳"}}""", ["\"code\":0", "\"token\":\"***\"", "跳跳"] },
        { "upload credentials", """{"code":0,"data":{"accessKeyId":"AKID-SECRET","accessKeySecret":"KS-SECRET","securityToken":"ST-SECRET","bucket":"heads"}}""", ["\"bucket\":\"heads\""] },
        { "tokens in a list", """{"list":[{"token":"A-SECRET","id":1},{"token":"B-SECRET","id":2}]}""", ["\"id\":2"] },
        { "a secret object", """{"salt":{"v":"OBJ-SECRET"},"ok":true}""", ["\"ok\":true"] },
        { "a grant code as text", """{"code":"GRANT-SECRET"}""", ["\"code\":\"***\""] },
        { "an escaped quote in the secret", """{"token":"a\"b-SECRET","x":1}""", ["\"x\":1"] },
        { "repeated names", """{"token":"ONE-SECRET","token":"TWO-SECRET","code":0}""", ["\"code\":0"] },
        { "JSON cut inside the secret", """{"code":0,"data":{"token":"CUT-SECRET""", ["\"code\":0"] },
        { "a form", "fid=1001&token=FORM-SECRET&style=1,60", ["fid=1001", "style=1"] },
        { "an error page", "<html>\n<body>password: PAGE-SECRET</body></html>", ["<html>\\n<body>"] },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void SecretsAreRedactedAndTheRestStaysReadable(string what, string answer, string[] kept)
    {
        var logged = ApiJson.Loggable(answer);
        Assert.DoesNotContain("SECRET", logged, StringComparison.Ordinal);
        // Line breaks come out as a backslash and an n, as the error page case expects, which
        // keeps an answer on one log line.
        Assert.DoesNotContain('\n', logged);
        foreach (var k in kept) Assert.True(logged.Contains(k, StringComparison.Ordinal), $"{what}: \"{k}\" missing from {logged}");
    }

    [Fact]
    public void AShortAnswerIsLoggedAsItCame()
    {
        const string answer = """{"code":0,"message":"ok","data":{"id":"w-1","value":120}}""";
        // Neither spacing nor order may change, and no length note is added when nothing was cut.
        Assert.Equal(answer, ApiJson.Loggable(answer));
    }

    // Made when a case runs, so that the long texts do not become the cases' names.
    public static TheoryData<string, Func<string>> LongAnswers => new()
    {
        // A secret whose value crosses the cut, in JSON and in text too long to be parsed for the log.
        { "JSON", () => $$"""{"code":0,"note":"{{new string('n', ApiJson.LoggedChars - 30)}}","token":"STRADDLE-SECRET","more":"{{new string('m', 50_000)}}"}""" },
        { "text", () => new string('n', ApiJson.LoggedChars - 10) + "\"token\":\"STRADDLE-SECRET\"" + new string('m', 1_000_000) },
    };

    /// <summary>
    /// Both texts put the secret's first letter at position LoggedChars: in JSON 18 characters of
    /// opening, LoggedChars - 30 of padding and 11 up to the value; in text LoggedChars - 10 and
    /// then 9. The rest of the secret lies beyond the cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongAnswers))]
    public void ALongAnswerIsCutAfterItsSecretsAreRedacted(string what, Func<string> make)
    {
        var answer = make();
        var logged = ApiJson.Loggable(answer);
        Assert.True(logged.Length <= Bound, $"{what}: {logged.Length} chars");
        Assert.DoesNotContain("STRADDLE", logged, StringComparison.Ordinal);
        // The note gives the length of the whole answer, not that of the shortened text.
        Assert.EndsWith($"({answer.Length} chars)", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void WorkoutAnswersReachTheLogBoundedAndRedacted()
    {
        var answer = $$$"""{"code":0,"data":{"id":"w-1","token":"tok-SECRET","pad":"{{{new string('p', 300_000)}}}"}}""";
        var login = Login.Of(new World());
        // This poster skips signing and transport, so the three calls below receive the same
        // oversized answer at once.
        login.Poster = new Answering(answer);
        using var log = Log.Capture();

        login.HttpStartGame(1001, 1, [60]);
        login.HttpStopGame("w-1", 1001, 12, 90, 120, 0);
        login.HttpExitGame("w-1", 1001, 12, 90, 120, 0);

        // Assert.All passes on an empty list, so the count makes sure that there are lines to
        // check.
        Assert.True(log.Lines.Count >= 3);
        Assert.All(log.Lines, l =>
        {
            // The further 40 characters leave room for what a log line holds besides the answer.
            Assert.True(l.Message.Length <= Bound + 40, $"{l.Message.Length} chars logged");
            Assert.DoesNotContain("SECRET", l.Message, StringComparison.Ordinal);
        });
    }

    private sealed class Answering(string answer) : IApiPoster
    {
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
            onAnswer?.Invoke(answer);
    }
}
