using System.Security.Cryptography;
using System.Text.Json;
using Zumvo.Server.Security;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Identity;

/// <summary>
/// Grants of the identity-provider stand-ins (the WeChat and QQ access token, the Apple identity token): sealed by
/// this server, short-lived, and spent at the first sign-in that quotes them.
/// </summary>
internal sealed class SignInGrants(SealedText seal, TimeSpan lifetime)
{
    /// <summary>A new grant for <paramref name="account"/>.</summary>
    public string Issue(LocalAccount account, long nowMs)
    {
        var grant = new SignInGrant(account.Provider, account.OpenId, account.UnionId, account.Name,
            nowMs + (long)lifetime.TotalMilliseconds, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return seal.Seal(JsonSerializer.SerializeToUtf8Bytes(grant));
    }

    /// <summary>The grant behind <paramref name="text"/> when it was sealed here for <paramref name="provider"/> and is still valid; else why not.</summary>
    public (SignInGrant? Grant, string Problem) Open(string text, string provider, long nowMs)
    {
        if (seal.Open(text) is not { } payload) return (null, "授权无效");
        SignInGrant? grant;
        try
        {
            grant = JsonSerializer.Deserialize<SignInGrant>(payload);
        }
        catch (JsonException)
        {
            return (null, "授权无效");
        }
        if (grant is null || grant.Provider != provider) return (null, "授权不属于该登录方式");
        if (nowMs > grant.ExpiresMs) return (null, "授权已过期，请重新授权");
        return (grant, "");
    }
}
