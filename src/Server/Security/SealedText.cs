using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Security;

/// <summary>
/// Text that carries a payload and its HMAC-SHA256 under one key: base64url(payload) "." base64url(mac).
/// Whoever holds the text can read the payload; only the server can make one that opens.
/// </summary>
internal sealed class SealedText(byte[] key)
{
    /// <summary>The sealed text of <paramref name="payload"/>.</summary>
    public string Seal(ReadOnlySpan<byte> payload)
    {
        var body = Base64Url.EncodeToString(payload);
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    /// <summary>The payload of a text sealed with this key, or none (unreadable, or sealed by anyone else).</summary>
    public byte[]? Open(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 4096) return null;
        var dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.')) return null;
        var body = text[..dot];
        byte[] mac;
        byte[] payload;
        try
        {
            mac = Base64Url.DecodeFromChars(text.AsSpan(dot + 1));
            payload = Base64Url.DecodeFromChars(body);
        }
        catch (FormatException)
        {
            return null;
        }
        return CryptographicOperations.FixedTimeEquals(mac, Mac(body)) ? payload : null;
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
}
