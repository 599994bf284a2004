using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Api;

/// <summary>
/// The signature of a request form: MD5 (lower-case hex) of the salt followed by "&amp;name=value" for every
/// field but <c>_sign</c>, sorted by name in ordinal order, values raw as decoded.
/// </summary>
internal static class RequestSignature
{
    public const string Field = "_sign";

    /// <summary>The signature of <paramref name="fields"/> under <paramref name="salt"/>, as 32 lower-case hex digits.</summary>
    public static string Compute(string salt, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var signed = fields.Where(f => f.Key != Field).ToArray();
        Array.Sort(signed, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var text = new StringBuilder(salt, salt.Length + 64 * signed.Length);
        foreach (var (name, value) in signed) text.Append('&').Append(name).Append('=').Append(value);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// Whether <paramref name="signature"/> is the fields' signature under one of <paramref name="salts"/>; every
    /// salt is tried and compared in constant time, hex case ignored.
    /// </summary>
    public static bool Verify(IReadOnlyList<string> salts, IReadOnlyList<KeyValuePair<string, string>> fields, string signature)
    {
        var given = Encoding.ASCII.GetBytes(signature.ToLowerInvariant());
        var match = false;
        foreach (var salt in salts)
        {
            var expected = Encoding.ASCII.GetBytes(Compute(salt, fields));
            match |= given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(given, expected);
        }
        return match;
    }
}
