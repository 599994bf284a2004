using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Security;

/// <summary>
/// Issues and checks the time stamps that signed requests quote in <c>_t</c>. A stamp is the issue time in ms,
/// ".", a random 96-bit nonce and a MAC over both (hex): unique, recognisable as ours without any state, and
/// made single-use by recording its nonce when a request spends it. Clients treat it as opaque text.
/// </summary>
internal sealed class TimeStamps(byte[] key, TimeSpan lifetime)
{
    private const int NonceBytes = 12;
    private const int MacBytes = 16;

    /// <summary>How long after issue a stamp is accepted.</summary>
    public TimeSpan Lifetime { get; } = lifetime;

    /// <summary>A new stamp issued at <paramref name="nowMs"/>.</summary>
    public string Issue(long nowMs)
    {
        var head = nowMs.ToString(CultureInfo.InvariantCulture) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceBytes));
        return head + Convert.ToHexStringLower(Mac(head));
    }

    /// <summary>Whether <paramref name="stamp"/> was issued here and is still young at <paramref name="nowMs"/>; its nonce and end of life.</summary>
    public TimeStampCheck Check(string stamp, long nowMs)
    {
        var dot = stamp.IndexOf('.');
        var hexLength = (NonceBytes + MacBytes) * 2;
        if (dot is < 1 or > 19 || stamp.Length != dot + 1 + hexLength) return TimeStampCheck.Unknown;
        if (!long.TryParse(stamp.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var issuedMs)) return TimeStampCheck.Unknown;
        var head = stamp[..(dot + 1 + NonceBytes * 2)];
        byte[] mac;
        try
        {
            mac = Convert.FromHexString(stamp.AsSpan(head.Length));
        }
        catch (FormatException)
        {
            return TimeStampCheck.Unknown;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(head))) return TimeStampCheck.Unknown;
        var expiresMs = issuedMs + (long)Lifetime.TotalMilliseconds;
        // A stamp from the future was issued before the clock went back: not one this clock can vouch for.
        if (issuedMs > nowMs + 1000) return TimeStampCheck.Unknown;
        if (nowMs > expiresMs) return TimeStampCheck.Expired;
        return new TimeStampCheck(TimeStampStatus.Valid, "t:" + stamp[(dot + 1)..head.Length], expiresMs);
    }

    private byte[] Mac(string head) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(head))[..MacBytes];
}
