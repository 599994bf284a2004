using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zumvo.Server.Hosting;
using Zumvo.Server.Security;

namespace Zumvo.Server.Api;

/// <summary>
/// The checks in front of every POST of the API, in order: the form (read once, strictly), <c>_appkey</c>, the
/// signature (constant-time), the time stamp (issued here, young, then spent so it cannot serve twice) and,
/// where the endpoint needs it, the token. Each refusal is an envelope with its own code.
/// </summary>
internal static class SignedApi
{
    /// <summary>Largest form body taken: the common fields and the largest endpoint's own fields fit many times over.</summary>
    public const int BodyLimit = 32 * 1024;

    /// <summary>The only <c>_appkey</c> taken.</summary>
    public const string AppKey = "ZVAndroid";

    /// <summary>Maps a signed POST endpoint.</summary>
    public static void MapSigned(this IEndpointRouteBuilder app, ServerContext server, string path, bool needsToken, Func<ApiRequest, Task<ApiAnswer>> handler) =>
        app.MapPost(path, async http =>
        {
            var answer = await RunAsync(server, http, needsToken, handler);
            if (answer.Code != ApiCode.Ok)
                server.Log.LogInformation("{Path} refused: code {Code}, {Message}", path, answer.Code, answer.Message);
            await ApiJson.WriteAsync(http, answer, server.NowMs);
        });

    private static async Task<ApiAnswer> RunAsync(ServerContext server, HttpContext http, bool needsToken, Func<ApiRequest, Task<ApiAnswer>> handler)
    {
        var ct = http.RequestAborted;
        var read = await FormReader.ReadAsync(http.Request, BodyLimit, ct);
        if (read.Fields is not { } form) return read.Refusal;

        var appKey = form.Get("_appkey");
        if (appKey is null) return ApiAnswer.Refuse(ApiCode.BadAppKey, "缺少 _appkey");
        if (appKey != AppKey) return ApiAnswer.Refuse(ApiCode.BadAppKey, "_appkey 不对");

        if (form.Get(RequestSignature.Field) is not { Length: > 0 } signature) return ApiAnswer.Refuse(ApiCode.MissingSignature, "缺少签名 _sign");
        if (form.Get("_t") is not { Length: > 0 } stamp) return ApiAnswer.Refuse(ApiCode.MissingTimeStamp, "缺少时间戳 _t");
        if (!RequestSignature.Verify(server.Salts, form.Fields, signature)) return ApiAnswer.Refuse(ApiCode.BadSignature, "签名错误");

        var now = server.NowMs;
        var check = server.TimeStamps.Check(stamp, now);
        switch (check.Status)
        {
            case TimeStampStatus.Unknown:
                return ApiAnswer.Refuse(ApiCode.UnknownTimeStamp, "时间戳无效，请重新获取");
            case TimeStampStatus.Expired:
                return ApiAnswer.Refuse(ApiCode.ExpiredTimeStamp, "时间戳已过期，请重新获取");
        }
        var token = needsToken ? form.Get("token") : null;
        long? uid = null;
        if (needsToken && !string.IsNullOrEmpty(token))
        {
            // The stamp is spent and the token looked up in one step.
            (var isNew, uid) = await server.Store.UseOnceAndFindTokenUserAsync(check.Nonce, check.ExpiresMs, UserTokens.Hash(token), now, ct);
            if (!isNew) return ApiAnswer.Refuse(ApiCode.ReusedTimeStamp, "时间戳已使用，请重新获取");
        }
        else if (!await server.Store.TryUseOnceAsync(check.Nonce, check.ExpiresMs, ct))
        {
            return ApiAnswer.Refuse(ApiCode.ReusedTimeStamp, "时间戳已使用，请重新获取");
        }
        await server.PurgeNowAndThenAsync(now, ct);

        if (needsToken)
        {
            if (string.IsNullOrEmpty(token)) return ApiAnswer.Refuse(ApiCode.SignInInvalid, "请先登录");
            if (uid is null) return ApiAnswer.Refuse(ApiCode.SignInInvalid, "登录已失效，请重新登录");
        }
        return await handler(new ApiRequest(form, uid, token, now, ct));
    }
}
