/*
 * Turns a urlencoded request body into FormFields or a refusal, and a FormRead carries whichever
 * came out. ReadAsync refuses a wrong content type or too large a declared length before touching
 * the body, gathers the bytes in a pooled buffer and passes them to Parse. Parse splits them into
 * pairs and sends each name and value through Decode, stopping at the first bad pair, so no
 * partial form gets out. The body stream is consumed on the way, so a second ReadAsync on the same
 * request would not see the fields again.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zumvo.Server.Api;

/// <summary>
/// Reads an application/x-www-form-urlencoded body exactly once, strictly: at most a given size, every pair
/// "name=value", percent escapes well-formed, names non-empty and unique, the bytes valid UTF-8.
/// </summary>
internal static class FormReader
{
    /// <summary>
    /// Throws on invalid bytes instead of putting in U+FFFD; Decode depends on that to notice bad
    /// UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The fields of the request's body, or a refusal.</summary>
    public static async Task<FormRead> ReadAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (!IsForm(request.ContentType))
            return Refuse(ApiCode.UnsupportedMediaType, "请求须为 application/x-www-form-urlencoded 表单", StatusCodes.Status415UnsupportedMediaType);
        // A body sent without a declared length has a null ContentLength, which compares false
        // here; the loop below does its own counting.
        if (request.ContentLength > limit) return TooLarge(limit);

        // One byte beyond the limit leaves room to see that a small body is too long.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 4096));
        try
        {
            var length = 0;
            while (true)
            {
                // Grow before reading: a read into an empty slice returns 0, which the loop would
                // take for the end of the body.
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    // Returned only after the copy; buffer then names the larger array, so the
                    // finally block gives back the one still rented.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
                if (read == 0) break;
                length += read;
                if (length > limit) return TooLarge(limit);
            }
            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            // Runs after Parse, whose results are new strings that do not point into the buffer.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The fields of a form body, or a refusal (malformed, or a name given twice).</summary>
    public static FormRead Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        // Splitting an empty span would yield one empty pair and be refused for its missing "=". A
        // trailing "&", as in "a=1&", does yield such a pair and is refused.
        if (body.IsEmpty) return new FormRead(new FormFields(fields), default);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            // The first "=" divides the pair: "a=b=c" is name "a" with value "b=c", and "a=" has
            // an empty value.
            var equals = pair.IndexOf((byte)'=');
            if (equals < 0) return Malformed("表单字段缺少 \"=\"");
            if (equals == 0) return Malformed("表单字段名为空");
            if (Decode(pair[..equals]) is not { } name || Decode(pair[(equals + 1)..]) is not { } value)
                return Malformed("表单编码错误");
            // Compares decoded names, so "a=1&%61=2" is a duplicate. FormFields relies on this, as
            // its Dictionary.Add throws on a repeated name.
            if (!names.Add(name)) return Refuse(ApiCode.DuplicateField, "字段重复：" + Printable(name));
            fields.Add(new(name, value));
        }
        return new FormRead(new FormFields(fields), default);
    }

    /// <summary>
    /// A missing charset passes, a charset other than utf-8 fails, and other parameters are
    /// ignored.
    /// </summary>
    private static bool IsForm(string? contentType)
    {
        if (contentType is null) return false;
        var parts = contentType.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !parts[0].Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var parameter in parts.Skip(1))
        {
            if (!parameter.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            var charset = parameter["charset=".Length..].Trim('"');
            if (!charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>Percent-decodes ("+" is a space) and reads UTF-8; none when an escape or the bytes are malformed.</summary>
    private static string? Decode(ReadOnlySpan<byte> encoded)
    {
        Span<byte> small = stackalloc byte[256];
        // Decoding never lengthens the input, as three bytes of an escape become one, so the
        // encoded length is enough room.
        var bytes = encoded.Length <= small.Length ? small : new byte[encoded.Length];
        var n = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
            {
                bytes[n++] = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                // Both digits must lie inside the span: "%4" is refused, while "%41" gives 4 * 16
                // + 1 = 65, "A".
                if (i + 2 >= encoded.Length) return null;
                var high = HexValue(encoded[i + 1]);
                var low = HexValue(encoded[i + 2]);
                if (high < 0 || low < 0) return null;
                bytes[n++] = (byte)(high * 16 + low);
                i += 2;
            }
            else
            {
                bytes[n++] = b;
            }
        }
        try
        {
            // Checked only once all escapes are decoded, because one character may span several of
            // them, as in "%C3%A9".
            return StrictUtf8.GetString(bytes[..n]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>A field name as a message may quote it: control characters dropped, at most 40 characters.</summary>
    private static string Printable(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return clean.Length == 0 ? "?" : clean;
    }

    private static FormRead Malformed(string message) => Refuse(ApiCode.MalformedForm, message);

    private static FormRead TooLarge(int limit) =>
        Refuse(ApiCode.BodyTooLarge, $"请求过大（上限 {limit} 字节）", StatusCodes.Status413PayloadTooLarge);

    /// <summary>
    /// The status stays 200 unless given; the refusal code then tells the client what went wrong.
    /// </summary>
    private static FormRead Refuse(int code, string message, int status = 200) => new(null, ApiAnswer.Refuse(code, message, status));
}
