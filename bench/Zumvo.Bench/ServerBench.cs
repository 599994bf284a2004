/*
 * Starts a server in the same process on a temporary data folder, signs in once, warms up, and
 * then lets eight tasks send sequences through one shared HttpClient and token. Each post first
 * fetches its own time stamp, which goes into the signed form, so a sequence makes four timed
 * requests. Every task fills a latency list of its own, which needs no lock, and the lists are
 * merged once all tasks have ended. The folder is deleted after RunAsync has finished and disposed
 * the host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zumvo.Server;

namespace Zumvo.Bench;

/// <summary>
/// Signed requests against the server on loopback, as the games send them: per sequence a time stamp, a start and
/// a stop, from several clients at once. Prints requests per second and the 50th and 99th percentile latency of
/// single requests. Bounded in count and in time.
/// </summary>
internal static class ServerBench
{
    private const int Clients = 8;
    /// <summary>
    /// Shared among the clients: 3000 / 8 = 375 each, so 375 * 8 * 4 = 12000 timed requests unless
    /// the deadline cuts the run short.
    /// </summary>
    private const int Sequences = 3000;
    private const int WarmupSequences = 200;
    /// <summary>
    /// Counted from the end of the warm-up and checked between sequences, so a sequence already
    /// begun is still completed.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public static void Run()
    {
        var data = Directory.CreateTempSubdirectory("zumvo-bench-server");
        try
        {
            RunAsync(data.FullName).GetAwaiter().GetResult();
        }
        finally
        {
            data.Delete(true);
        }
    }

    private static async Task RunAsync(string dataDir)
    {
        // Server and client are given the same salt, because the signature is computed from it.
        var salt = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        await using var host = await ServerHost.StartAsync(new ServerOptions { DataDir = dataDir, Salt = salt });
        // As many connections as tasks, so no task has to wait for another's connection; without a
        // proxy the requests go straight to loopback.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = Clients })
        {
            BaseAddress = new Uri(host.BaseUrl),
        };
        var client = new Client(http, salt);
        var token = await client.SignInAsync();

        // The null list switches recording off, so these requests run untimed.
        for (var i = 0; i < WarmupSequences; i++) await client.SequenceAsync(token, null);

        var latencies = new List<double>[Clients];
        var stopAt = Stopwatch.GetTimestamp() + (long)(Deadline.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(Sequences / Clients * 3);
            for (var i = 0; i < Sequences / Clients && Stopwatch.GetTimestamp() < stopAt; i++) await client.SequenceAsync(token, mine);
        })));
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        var p50 = all[all.Length / 2];
        // 12000 samples give index 11880; the Min keeps the index inside the array.
        var p99 = all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server signed requests on loopback (time stamp + start + stop, {Clients} clients, {all.Length} requests): {all.Length / seconds:0} req/s, p50 {p50:0.000} ms, p99 {p99:0.000} ms"));
    }

    /// <summary>The app's side of the protocol, as far as the benchmark needs it.</summary>
    private sealed class Client(HttpClient http, string salt)
    {
        private static readonly KeyValuePair<string, string>[] Common =
        [
            new("_appkey", "ZVAndroid"),
            new("_appVersion", "1"),
            new("_identify", "bench-device"),
            new("_appSource", "100"),
        ];

        /// <summary>
        /// Signs in in two steps: the grant yields an openId and an access token, and the login
        /// trades them for the token that later requests carry.
        /// </summary>
        public async Task<string> SignInAsync()
        {
            using var grantContent = new FormUrlEncodedContent([new("provider", "qq"), new("account", "bench")]);
            using var grantAnswer = await http.PostAsync("/idp/grant", grantContent);
            using var grant = JsonDocument.Parse(await grantAnswer.Content.ReadAsStringAsync());
            var fields = grant.RootElement.GetProperty("data");
            var login = await PostAsync("/api/qq-login", null, null,
                new("openId", fields.GetProperty("openId").GetString()!), new("accessToken", fields.GetProperty("accessToken").GetString()!));
            return login.GetProperty("data").GetProperty("token").GetString()!;
        }

        /// <summary>Time stamp, start, time stamp, stop; each of the four requests timed into <paramref name="latencies"/>.</summary>
        public async Task SequenceAsync(string token, List<double>? latencies)
        {
            // The stop needs the id from this answer, so the two posts cannot overlap.
            var start = await PostAsync("/api/fit/start", token, latencies, new("fid", "1001"), new("style", "1,60"));
            var id = start.GetProperty("data").GetProperty("id").GetString()!;
            var stop = await PostAsync("/api/fit/stop", token, latencies,
                new("id", id), new("fid", "1001"), new("calories", "25000"), new("duration", "60"), new("value", "120"));
            if (stop.GetProperty("code").GetInt32() != 0) throw new InvalidOperationException("the server refused a stop: " + stop);
        }

        /// <summary>
        /// Adds two latencies per call, one for the time stamp and one for the post, and throws
        /// when the answer's code is not 0, so a refused request ends the benchmark instead of
        /// counting as a fast one.
        /// </summary>
        private async Task<JsonElement> PostAsync(string path, string? token, List<double>? latencies, params KeyValuePair<string, string>[] own)
        {
            var begin = Stopwatch.GetTimestamp();
            var stamp = await http.GetStringAsync("/api/timestamp/get");
            latencies?.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);

            var form = new List<KeyValuePair<string, string>>(Common);
            form.AddRange(own);
            if (token is not null) form.Add(new("token", token));
            form.Add(new("_t", stamp));
            // Has to be added last: Sign covers the fields in the list at this moment, and the
            // signature is not part of its own text.
            form.Add(new("_sign", Sign(form)));
            // Values are escaped only for sending, after signing: "1,60" is signed as it stands
            // and sent as 1%2C60.
            var body = string.Join("&", form.Select(f => f.Key + "=" + Uri.EscapeDataString(f.Value)));
            using var content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets, so the body is announced as a
            // form.
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

            // Restarted here so that building and signing the form is not timed; the reading of
            // the answer is.
            begin = Stopwatch.GetTimestamp();
            using var answer = await http.PostAsync(path, content);
            var text = await answer.Content.ReadAsStringAsync();
            latencies?.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            using var document = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return.
            var root = document.RootElement.Clone();
            if (root.GetProperty("code").GetInt32() != 0) throw new InvalidOperationException($"{path} refused: {text}");
            return root;
        }

        /// <summary>
        /// Lower-case hex MD5 of the salt followed by &amp;name=value for each field in ordinal
        /// name order, so the order in which fields were added does not matter: id=5 and fid=7 give
        /// the salt, then &amp;fid=7&amp;id=5.
        /// </summary>
        private string Sign(List<KeyValuePair<string, string>> form)
        {
            var text = new StringBuilder(salt);
            foreach (var (name, value) in form.OrderBy(f => f.Key, StringComparer.Ordinal)) text.Append('&').Append(name).Append('=').Append(value);
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        }
    }
}
