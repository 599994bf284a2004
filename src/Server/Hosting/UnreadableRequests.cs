using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Api;

namespace Zumvo.Server.Hosting;

/// <summary>
/// Gives the envelope to the refusals Kestrel answers itself, before any endpoint runs (a request line or header it
/// cannot read: a NUL in the path, a target too long, ...). Kestrel writes those as a head with "Content-Length: 0"
/// and closes the connection; the endpoints never answer an error without a body. Such a head, when it is the
/// last thing written on an HTTP/1.1 connection, gets the envelope as its body. On TLS endpoints the bytes seen
/// here are encrypted and pass unchanged.
/// </summary>
internal static class UnreadableRequests
{
    private const int LongestHead = 1024;
    private static readonly byte[] Version = "HTTP/1.1 "u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public static async Task RunAsync(ConnectionContext connection, ConnectionDelegate next, Func<ServerContext?> server)
    {
        var transport = connection.Transport;
        var output = new Pipe(new PipeOptions(useSynchronizationContext: false));
        connection.Transport = new Duplex(transport.Input, output.Writer);
        var pump = PumpAsync(output.Reader, transport.Output, server);
        try
        {
            await next(connection);
        }
        finally
        {
            await output.Writer.CompleteAsync();
            await pump;
            connection.Transport = transport;
        }
    }

    private static async Task PumpAsync(PipeReader reader, PipeWriter output, Func<ServerContext?> server)
    {
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                var buffer = result.Buffer;
                var status = BareRefusal(buffer);
                if (status > 0 && !result.IsCompleted)
                {
                    // Held until the connection ends (Kestrel's refusal) or more follows (then it was not one).
                    reader.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                }
                if (status > 0 && server() is { } context)
                {
                    context.Log.LogWarning("refused a request the server could not read, with {Status}", status);
                    output.Write(WithEnvelope(buffer.ToArray(), status, context.NowMs));
                }
                else
                {
                    foreach (var segment in buffer) output.Write(segment.Span);
                }
                if (!buffer.IsEmpty && (await output.FlushAsync()).IsCompleted) break;
                reader.AdvanceTo(buffer.End);
                if (result.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or InvalidOperationException or OperationCanceledException)
        {
            // The peer went away: nothing is left to answer.
        }
        finally
        {
            await reader.CompleteAsync();
            await output.CompleteAsync();
        }
    }

    /// <summary>The status of a bare error head that makes up the whole of <paramref name="buffer"/>, else 0.</summary>
    private static int BareRefusal(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length is < 16 or > LongestHead) return 0;
        Span<byte> head = stackalloc byte[(int)buffer.Length];
        buffer.CopyTo(head);
        if (!head.StartsWith(Version) || head[Version.Length] is not ((byte)'4' or (byte)'5')) return 0;
        if (head.IndexOf(HeadEnd) != head.Length - HeadEnd.Length || head.IndexOf(EmptyBody) < 0) return 0;
        var code = head.Slice(Version.Length, 3);
        return code[1] is >= (byte)'0' and <= (byte)'9' && code[2] is >= (byte)'0' and <= (byte)'9'
            ? (code[0] - '0') * 100 + (code[1] - '0') * 10 + (code[2] - '0')
            : 0;
    }

    private static byte[] WithEnvelope(byte[] head, int status, long nowMs)
    {
        var body = ApiJson.Bytes(ServerHost.StatusAnswer(status, ""), nowMs);
        var text = Encoding.ASCII.GetString(head, 0, head.Length - HeadEnd.Length);
        var lines = text.Split("\r\n").Where(l => !l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var newHead = string.Join("\r\n", lines) + $"\r\nContent-Type: application/json; charset=utf-8\r\nCache-Control: no-store\r\nContent-Length: {body.Length}\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(newHead), .. body];
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }
}
