using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Api;
using Zumvo.Server.Hosting;

namespace Zumvo.Server.Tests;

/// <summary>Input built to break the server: calendar edges, values with a line break after them, bodies past the cap, bytes a path cannot hold.</summary>
public sealed class HostileInputTests
{
    [Theory]
    [InlineData("/api/fit/monthly/record", "month", "1970-1", ApiCode.Ok)]
    [InlineData("/api/fit/monthly/record", "month", "9998-12", ApiCode.Ok)]
    [InlineData("/api/fit/monthly/record", "month", "1969-12", ApiCode.InvalidField)]
    [InlineData("/api/fit/monthly/record", "month", "9999-01", ApiCode.InvalidField)]
    [InlineData("/api/fit/monthly/record", "month", "9999-12", ApiCode.InvalidField)]
    [InlineData("/api/fit/monthly/record", "month", "2021-03\n", ApiCode.InvalidField)]
    [InlineData("/api/fit/times/record", "date", "1970-1-1", ApiCode.Ok)]
    [InlineData("/api/fit/times/record", "date", "9998-12-31", ApiCode.Ok)]
    [InlineData("/api/fit/times/record", "date", "1969-12-31", ApiCode.InvalidField)]
    [InlineData("/api/fit/times/record", "date", "9999-01-01", ApiCode.InvalidField)]
    [InlineData("/api/fit/times/record", "date", "9999-12-31", ApiCode.InvalidField)]
    [InlineData("/api/fit/times/record", "date", "2021-3-05\n", ApiCode.InvalidField)]
    public async Task Journal_days_and_months_are_taken_within_their_years_only(string path, string field, string value, int code)
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.TokenAsync();
        var answer = await server.PostAsync(path, token, ("fid", "1001"), (field, value));
        Assert.Equal(code, answer.Code());
        if (code != ApiCode.Ok) Assert.Contains(field, answer.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("1,60\n")]
    [InlineData("1,60\r\n")]
    [InlineData("1\n,60")]
    public async Task A_style_with_a_line_break_is_refused_and_nothing_is_stored(string style)
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.TokenAsync();
        var answer = await server.PostAsync("/api/fit/start", token, ("fid", "1001"), ("style", style));
        Assert.Equal(ApiCode.InvalidField, answer.Code());
        var day = (await server.PostAsync("/api/fit/times/record", token, ("fid", "1001"), ("date", "2021-3-05"))).Data();
        Assert.Equal(0, day.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData("alice\n")]
    [InlineData("alice\r\n")]
    public async Task A_stand_in_account_with_a_line_break_is_refused_and_makes_no_account(string account)
    {
        await using var server = await RunningServer.StartAsync();
        await server.GrantAsync("qq", "alice");
        var (status, body) = await server.PostBodyAsync("/idp/grant", ClientSigner.Encode([new("provider", "qq"), new("account", account)]));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ApiCode.InvalidField, body.Code());
        var page = await server.Http.GetStringAsync("/idp/authorize?provider=qq");
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(page, "value=\"alice"));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("/")]
    public void An_object_key_with_anything_after_it_is_no_key(string tail)
    {
        var key = ObjectStorage.NewAvatarKey(7);
        Assert.True(ObjectStorage.IsKey(key));
        Assert.False(ObjectStorage.IsKey(key + tail));
    }

    [Fact]
    public async Task A_chunked_upload_past_the_cap_is_refused_with_413_every_time()
    {
        var log = new LogLines();
        await using var server = await RunningServer.StartAsync(o => log.Into(o with { UploadMaxBytes = 64 * 1024 }));
        var credentials = await UploadTests.CredentialsAsync(server, await server.TokenAsync());
        var answered = 0;
        for (var i = 0; i < 8; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Put, credentials.Endpoint + "/" + credentials.Key) { Content = new Chunked(UploadTests.Jpeg(2 * 1024 * 1024)) };
            request.Headers.Add(UploadEndpoints.TokenHeader, credentials.SecurityToken);
            // The server closes a connection whose body it refused to read; the client must not pool it for the next request.
            request.Headers.ConnectionClose = true;
            try
            {
                var (status, body) = await server.SendAsync(request);
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
                Assert.Equal(ApiCode.BodyTooLarge, body.Code());
                answered++;
            }
            catch (HttpRequestException e) when (e.InnerException is IOException)
            {
                // The server answered and closed while the client was still sending: the log below says what it answered.
            }
        }
        int Refused() => log.All.Count(l => l.Level >= LogLevel.Information && l.Exception is null && l.Text.Contains("refused with 413", StringComparison.Ordinal));
        // The server logs a refusal as it ends the request; a client cut off while sending can get here first.
        for (var wait = 0; wait < 100 && Refused() < 8; wait++) await Task.Delay(50);
        // A plain line each, no failure with a stack trace (Kestrel's own lines below Warning are not the server's log).
        Assert.DoesNotContain(log.All, l => l.Level >= LogLevel.Error || (l.Level >= LogLevel.Warning && l.Exception is not null));
        // Each answer seen was logged; a client cut off mid-send may also have taken the connection down before the
        // server finished the request, which is no refusal to log.
        Assert.InRange(Refused(), Math.Max(answered, 1), 8);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(server.DataDir, "objects"), "*", SearchOption.AllDirectories));

        // The credential still opens the key for a body within the cap.
        var (okStatus, _) = await UploadTests.PutAsync(server, credentials, UploadTests.Jpeg(1000));
        Assert.Equal(HttpStatusCode.OK, okStatus);
    }

    [Theory]
    [InlineData("GET /api/a%00b HTTP/1.1")]
    [InlineData("GET /oss/avatars/1/%00.jpg HTTP/1.1")]
    [InlineData("GET /api/a\0b HTTP/1.1")]
    [InlineData("POST /api/fit/start\0 HTTP/1.1")]
    public async Task A_nul_in_the_path_is_refused_with_the_envelope(string requestLine)
    {
        await using var server = await RunningServer.StartAsync();
        var (status, body) = await RawAsync(server, requestLine);
        Assert.Equal(400, status);
        var envelope = Envelope.Parse(body);
        Assert.Equal(ApiCode.BadRequest, envelope.Code());
    }

    /// <summary>Sends one request as raw bytes, so the client cannot tidy it first; the status and the body answered.</summary>
    private static async Task<(int Status, string Body)> RawAsync(RunningServer server, string requestLine)
    {
        var origin = new Uri(server.Host.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(origin.Host, origin.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes($"{requestLine}\r\nHost: {origin.Authority}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        var headEnd = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(headEnd > 0, "an answer with a head");
        var status = int.Parse(answer.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, answer[(headEnd + 4)..]);
    }

    /// <summary>A body of unknown length, so it travels chunked.</summary>
    private sealed class Chunked : HttpContent
    {
        private readonly byte[] bytes;

        public Chunked(byte[] bytes)
        {
            this.bytes = bytes;
            Headers.ContentType = new("image/jpeg");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (var at = 0; at < bytes.Length; at += 16 * 1024)
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(16 * 1024, bytes.Length - at)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
