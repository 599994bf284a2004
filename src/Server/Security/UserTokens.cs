using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Security;

/// <summary>User tokens: 256 random bits as 64 hex digits; the store keeps only their SHA-256.</summary>
internal static class UserTokens
{
    /// <summary>A new token.</summary>
    public static string Create() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>The hash under which <paramref name="token"/> is stored.</summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
