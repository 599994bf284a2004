using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zumvo.ClusterBench;

/// <summary>
/// One simulated player (one device: never two requests at once): signs in once, then plays rounds of start, two pauses, stop and today's record, each request
/// signed with a fresh time stamp, and keeps what the server acknowledged. A pause or stop that gets no answer is sent
/// again (it overwrites the same figures); a start that gets none is not (the player starts anew).
/// </summary>
internal sealed class Player(string salt, string account, int seed)
{
    private const int WorkoutStopped = 1203;
    private const int Tries = 6;

    private static readonly KeyValuePair<string, string>[] Common =
    [
        new("_appkey", "ZVAndroid"),
        new("_appVersion", "1"),
        new("_identify", "bench-device"),
        new("_appSource", "100"),
    ];

    private readonly Random random = new(seed);
    private string token = "";

    public long Uid { get; private set; }

    public List<AckedWorkout> Workouts { get; } = [];

    /// <summary>Starts sent without an answer: the server may hold an open workout for each, without figures.</summary>
    public int UnansweredStarts { get; private set; }

    /// <summary>Answers the flow did not expect (refusals), with the first one kept to print.</summary>
    public int Refusals { get; private set; }

    public string? FirstRefusal { get; private set; }

    public async Task SignInAsync(HttpClient http)
    {
        using var grantForm = new FormUrlEncodedContent([new("provider", "qq"), new("account", account)]);
        using var grantAnswer = await http.PostAsync("/idp/grant", grantForm);
        using var grant = JsonDocument.Parse(await grantAnswer.Content.ReadAsStringAsync());
        var fields = grant.RootElement.GetProperty("data");
        var (kind, login, _) = await CallAsync(http, null, "/api/qq-login",
            ("openId", fields.GetProperty("openId").GetString()!), ("accessToken", fields.GetProperty("accessToken").GetString()!));
        if (kind != Outcome.Ok) throw new InvalidOperationException($"sign-in of {account} failed: {login}");
        using var document = JsonDocument.Parse(login);
        var data = document.RootElement.GetProperty("data");
        token = data.GetProperty("token").GetString()!;
        Uid = data.GetProperty("user").GetProperty("uid").GetInt64();
    }

    /// <summary>Plays one round against <paramref name="http"/>: start, two pauses, stop, today's record.</summary>
    public async Task RoundAsync(HttpClient http, Timings timings)
    {
        var (kind, body, _) = await CallAsync(http, timings, "/api/fit/start", ("fid", "1001"), ("style", "1,60"));
        if (kind == Outcome.Failed)
        {
            UnansweredStarts++;
            await Task.Delay(20);
            return;
        }
        if (kind == Outcome.Refused)
        {
            Refused(body);
            return;
        }
        long id;
        using (var document = JsonDocument.Parse(body))
            id = long.Parse(document.RootElement.GetProperty("data").GetProperty("id").GetString()!, CultureInfo.InvariantCulture);
        var workout = new AckedWorkout(id);
        Workouts.Add(workout);

        var figures = new Figures(0, 0, 0);
        for (var report = 0; report < 3; report++)
        {
            figures = new Figures(figures.Calories + random.Next(1, 5000), figures.Duration + random.Next(1, 60), figures.Value + random.Next(1, 200));
            if (!await ReportAsync(http, timings, workout, figures, stop: report == 2)) return;
        }
        var (recordKind, record, _) = await CallAsync(http, timings, "/api/fit/daily/record", ("fid", "1001"));
        if (recordKind == Outcome.Refused) Refused(record);
    }

    private async Task<bool> ReportAsync(HttpClient http, Timings timings, AckedWorkout workout, Figures figures, bool stop)
    {
        var sent = false;
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var (kind, body, code) = await CallAsync(http, timings, stop ? "/api/fit/stop" : "/api/fit/pause",
                ("id", workout.Id.ToString(CultureInfo.InvariantCulture)), ("fid", "1001"),
                ("calories", Text(figures.Calories)), ("duration", Text(figures.Duration)), ("value", Text(figures.Value)));
            // A stop answered "already stopped" after one that got no answer: that one was stored.
            if (kind == Outcome.Ok || (stop && sent && code == WorkoutStopped))
            {
                workout.Last = figures;
                workout.Unanswered = null;
                workout.Stopped |= stop;
                return true;
            }
            if (kind == Outcome.Refused)
            {
                Refused(body);
                return false;
            }
            sent = true;
            workout.Unanswered = figures;
            await Task.Delay(20 * (attempt + 1));
        }
        return false;
    }

    private void Refused(string body)
    {
        Refusals++;
        FirstRefusal ??= body;
    }

    private enum Outcome
    {
        Ok,
        Refused,
        Failed,
    }

    /// <summary>A time stamp, then the signed form; the outcome, the answer's text and its code.</summary>
    private async Task<(Outcome Kind, string Body, int Code)> CallAsync(HttpClient http, Timings? timings, string path, params (string Name, string Value)[] own)
    {
        string stamp;
        var begin = Stopwatch.GetTimestamp();
        try
        {
            using var stampAnswer = await http.GetAsync("/api/timestamp/get");
            if (!stampAnswer.IsSuccessStatusCode) return Failed(timings);
            stamp = await stampAnswer.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException)
        {
            return Failed(timings);
        }
        timings?.Stamp(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);

        var form = new List<KeyValuePair<string, string>>(Common.Length + own.Length + 3);
        form.AddRange(Common);
        foreach (var (name, value) in own) form.Add(new(name, value));
        if (token.Length > 0) form.Add(new("token", token));
        form.Add(new("_t", stamp));
        form.Add(new("_sign", Sign(form)));
        var text = string.Join("&", form.Select(f => f.Key + "=" + Uri.EscapeDataString(f.Value)));
        using var content = new StringContent(text, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        begin = Stopwatch.GetTimestamp();
        string body;
        try
        {
            using var answer = await http.PostAsync(path, content);
            // A balancer's 502 or 504: the node went away with the request.
            if ((int)answer.StatusCode >= 500) return Failed(timings);
            body = await answer.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException)
        {
            return Failed(timings);
        }
        timings?.Signed(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
        int code;
        try
        {
            using var document = JsonDocument.Parse(body);
            code = document.RootElement.GetProperty("code").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (Outcome.Refused, body, -1);
        }
        return (code == 0 ? Outcome.Ok : Outcome.Refused, body, code);
    }

    private static (Outcome, string, int) Failed(Timings? timings)
    {
        timings?.Failed();
        return (Outcome.Failed, "", -1);
    }

    private string Sign(List<KeyValuePair<string, string>> form)
    {
        var text = new StringBuilder(salt, 512);
        foreach (var (name, value) in form.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append('&').Append(name).Append('=').Append(value);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
