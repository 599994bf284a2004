using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Security;

/// <summary>
/// The server's signing secret and the keys derived from it, one per purpose, so that a grant can never pass
/// as a time stamp or an upload credential. Without a configured secret each start draws a new one, which only
/// invalidates the short-lived values issued before.
/// </summary>
internal sealed class KeyRing
{
    private readonly byte[] root;

    public KeyRing(byte[]? configured) => root = configured is { Length: > 0 } ? configured.ToArray() : RandomNumberGenerator.GetBytes(32);

    /// <summary>The 256-bit key for <paramref name="purpose"/>.</summary>
    public byte[] Derive(string purpose) => HMACSHA256.HashData(root, Encoding.ASCII.GetBytes("zumvo-server/" + purpose));
}
