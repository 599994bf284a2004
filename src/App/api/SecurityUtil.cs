using System.Security.Cryptography;
using System.Text;

/// <summary>Digests used by the API client.</summary>
public static class SecurityUtil
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="txt"/> as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string txt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(txt ?? "")));
}
