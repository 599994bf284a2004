using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Server.Tests;

/// <summary>
/// The app's request form, built here from the app's rules and not from the server's code: the common fields,
/// the request's own fields, the token, then <c>_t</c> and <c>_sign</c> = MD5 of the salt and "&amp;name=value"
/// for every other field in ordinal name order, raw values.
/// </summary>
public static class ClientSigner
{
    /// <summary>The common fields every request carries, in the order the app adds them.</summary>
    public static readonly KeyValuePair<string, string>[] CommonFields =
    [
        new("_appkey", "ZVAndroid"),
        new("_appVersion", "42"),
        new("_identify", "test-device-0001"),
        new("_appSource", "100"),
    ];

    /// <summary>The signature of <paramref name="fields"/> (any <c>_sign</c> among them left out).</summary>
    public static string Sign(string salt, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sorted = fields.Where(f => f.Key != "_sign").OrderBy(f => f.Key, StringComparer.Ordinal);
        var text = new StringBuilder(salt);
        foreach (var (name, value) in sorted) text.Append('&').Append(name).Append('=').Append(value);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The whole signed form: common fields, own fields, token (when given), <c>_t</c>, <c>_sign</c>.</summary>
    public static List<KeyValuePair<string, string>> Form(string salt, IEnumerable<KeyValuePair<string, string>> own, string? token, string stamp)
    {
        var form = new List<KeyValuePair<string, string>>(CommonFields);
        form.AddRange(own);
        if (token is not null) form.Add(new("token", token));
        form.Add(new("_t", stamp));
        form.Add(new("_sign", Sign(salt, form)));
        return form;
    }

    /// <summary>The url-encoded body of <paramref name="fields"/>.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
