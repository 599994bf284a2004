/*
 * Signs users in with a provider's grant, and checks or ends the token that results. The three
 * login routes differ only in the fields they read; each passes its provider name and grant to
 * SignInAsync. That method opens the grant, matches it to the ids sent, marks it used, then finds
 * or creates the user and issues a token. Verify and logout work on the token that came with the
 * request.
 */
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;
using Zumvo.Server.Security;

namespace Zumvo.Server.Api;

/// <summary>
/// Sign-in with a stand-in provider's grant, the token check and sign-out. The identity is the one the verified
/// grant names; the ids the client sends beside it must agree with it. A new identity creates a user.
/// </summary>
internal static class SignInEndpoints
{
    /// <summary>
    /// These names go both to Grants.Open and to the store, so a grant and its user are tied to the
    /// same provider string.
    /// </summary>
    public const string WeiXin = "weixin";
    public const string QQ = "qq";
    public const string Apple = "apple";

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapSigned(server, "/api/weixin-login", needsToken: false, r =>
        {
            var read = new FieldReader(r.Form);
            var unionId = read.Text("unionId");
            var openId = read.Text("openId");
            // Grants may run to 4096 characters, well past the default limit of 256 for Text.
            var grant = read.Text("accessToken", maxLength: 4096);
            return read.Refusal is { } refusal ? Task.FromResult(refusal) : SignInAsync(server, r, WeiXin, openId, unionId, grant);
        });
        app.MapSigned(server, "/api/qq-login", needsToken: false, r =>
        {
            var read = new FieldReader(r.Form);
            var openId = read.Text("openId");
            var grant = read.Text("accessToken", maxLength: 4096);
            // No union id is sent on this route, and SignInAsync compares it for WeiXin only.
            return read.Refusal is { } refusal ? Task.FromResult(refusal) : SignInAsync(server, r, QQ, openId, null, grant);
        });
        app.MapSigned(server, "/api/apple-login", needsToken: false, r =>
        {
            var read = new FieldReader(r.Form);
            var username = read.Text("username");
            var grant = read.Text("identityToken", maxLength: 4096);
            return read.Refusal is { } refusal ? Task.FromResult(refusal) : SignInAsync(server, r, Apple, username, null, grant);
        });
        app.MapSigned(server, "/api/token/verify", needsToken: true, r => VerifyAsync(server, r));
        app.MapSigned(server, "/api/logout", needsToken: true, r => LogoutAsync(server, r));
    }

    private static async Task<ApiAnswer> SignInAsync(ServerContext server, ApiRequest request, string provider, string openId, string? unionId, string grantText)
    {
        var (grant, problem) = server.Grants.Open(grantText, provider, request.NowMs);
        if (grant is null) return ApiAnswer.Refuse(ApiCode.GrantRefused, problem);
        // Compared before the nonce is spent, so a request with mismatched ids does not use up the
        // grant.
        if (grant.OpenId != openId || (provider == WeiXin && grant.UnionId != unionId))
            return ApiAnswer.Refuse(ApiCode.GrantRefused, "授权与登录账号不符");
        // Spends the nonce before any user or token is written, so repeating the grant ends here.
        // If a later step fails, the client needs a new grant.
        if (!await server.Store.TryUseOnceAsync("g:" + grant.Nonce, grant.ExpiresMs, request.Aborted))
            return ApiAnswer.Refuse(ApiCode.GrantRefused, "授权已使用，请重新授权");

        // A provider name that breaks the nickname rules, say one of 21 characters, is replaced by
        // a default and does not block sign-in.
        var nickname = ProfileRules.IsNickname(grant.Name) ? grant.Name : "运动达人";
        var (user, isNew) = await server.Store.SignInAsync(provider, grant.OpenId, grant.UnionId, nickname, request.NowMs, request.Aborted);
        var token = UserTokens.Create();
        // The store receives only the hash, while the token itself goes out in the answer. Expiry
        // is in milliseconds: a lifetime of one hour adds 3,600,000 to NowMs.
        await server.Store.AddTokenAsync(UserTokens.Hash(token), user.Uid, request.NowMs,
            request.NowMs + (long)server.Options.TokenLifetime.TotalMilliseconds, request.Aborted);
        return ApiAnswer.Ok(new { isNewUser = isNew, user = ApiViews.UserOf(user, server.ObjectUrl), token });
    }

    /// <summary><c>LoginData</c> for the token the request carried (already checked): the same token, the user, not new.</summary>
    private static async Task<ApiAnswer> VerifyAsync(ServerContext server, ApiRequest request)
    {
        var user = await server.Store.GetUserAsync(request.Uid, request.Aborted);
        // A token can pass the check although its user is no longer found.
        if (user is null) return ApiAnswer.Refuse(ApiCode.SignInInvalid, "登录已失效，请重新登录");
        return ApiAnswer.Ok(new { isNewUser = false, user = ApiViews.UserOf(user, server.ObjectUrl), token = request.Token });
    }

    private static async Task<ApiAnswer> LogoutAsync(ServerContext server, ApiRequest request)
    {
        // Hashes the token as sign-in did, so the stored entry matches. The "!" relies on this
        // route being mapped with needsToken: true.
        await server.Store.RevokeTokenAsync(UserTokens.Hash(request.Token!), request.NowMs, request.Aborted);
        return ApiAnswer.Ok(null);
    }
}
