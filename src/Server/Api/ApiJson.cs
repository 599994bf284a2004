using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Zumvo.Server.Api;

/// <summary>Writes answers in the envelope every client reads: code, message, data, timestamp (ms), member names in lower camel case.</summary>
internal static class ApiJson
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        // Chinese messages stay readable; characters that matter to HTML are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>Writes <paramref name="answer"/> as the response, unless a response has started already.</summary>
    public static async Task WriteAsync(HttpContext http, ApiAnswer answer, long nowMs)
    {
        if (http.Response.HasStarted) return;
        http.Response.StatusCode = answer.HttpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        var envelope = new Envelope(answer.Code, answer.Message, answer.Data, nowMs);
        await JsonSerializer.SerializeAsync(http.Response.Body, envelope, Options, http.RequestAborted);
    }

    /// <summary>The envelope of <paramref name="answer"/> as UTF-8 bytes.</summary>
    public static byte[] Bytes(ApiAnswer answer, long nowMs) =>
        JsonSerializer.SerializeToUtf8Bytes(new Envelope(answer.Code, answer.Message, answer.Data, nowMs), Options);

    /// <summary>The JSON text of <paramref name="value"/>, as answers spell it.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    private sealed record Envelope(int Code, string Message, object? Data, long Timestamp);
}
