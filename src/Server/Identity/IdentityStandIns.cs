using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Api;
using Zumvo.Server.Hosting;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Identity;

/// <summary>
/// Stand-ins for the social identity providers. GET /idp/authorize?provider=weixin|qq|apple shows a page where a
/// local account is chosen (or named anew); POST /idp/grant (form: provider, account) answers the grant fields
/// the provider's SDK would give: openId, unionId (WeChat only) and accessToken, or username and identityToken
/// (Apple). Grants are sealed by the server, short-lived and single-use. Only loopback callers are served
/// unless the settings open the stand-ins to others.
/// </summary>
internal static partial class IdentityStandIns
{
    /// <summary>
    /// Serves both as the list of accepted providers and as the source of page titles. Keys are
    /// compared ordinally, so a provider in different letter case is refused.
    /// </summary>
    private static readonly Dictionary<string, string> Providers = new(StringComparer.Ordinal)
    {
        [SignInEndpoints.WeiXin] = "微信",
        [SignInEndpoints.QQ] = "QQ",
        [SignInEndpoints.Apple] = "Apple",
    };

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/idp/authorize", async http =>
        {
            if (Unavailable(server, http) is { } refusal)
            {
                await ApiJson.WriteAsync(http, refusal, server.NowMs);
                return;
            }
            // A missing parameter becomes an empty string rather than null, so the lookup below
            // fails normally instead of throwing.
            var provider = http.Request.Query["provider"].ToString();
            if (!Providers.TryGetValue(provider, out var title))
            {
                await ApiJson.WriteAsync(http, ApiAnswer.Refuse(ApiCode.InvalidField, "未知的登录方式", StatusCodes.Status400BadRequest), server.NowMs);
                return;
            }
            var accounts = await server.Store.ListLocalAccountsAsync(provider, http.RequestAborted);
            await WriteHtmlAsync(http, ChoicePage(provider, title, accounts));
        });

        app.MapPost("/idp/grant", async http =>
        {
            // The right side runs only when the gate returns null, so a refused caller's form is
            // never read and creates no account.
            var answer = Unavailable(server, http) ?? await GrantAsync(server, http);
            // Refusals go out as JSON even when the form asked for HTML, because only a successful
            // answer carries the "view" field.
            var html = answer.Code == ApiCode.Ok && answer.Data is Dictionary<string, string> fields && fields.GetValueOrDefault("view") == "html";
            if (html) await WriteHtmlAsync(http, GrantPage((Dictionary<string, string>)answer.Data!));
            else await ApiJson.WriteAsync(http, answer, server.NowMs);
        });
    }

    private static ApiAnswer? Unavailable(ServerContext server, HttpContext http)
    {
        if (!server.Options.IdentityStandIns) return ApiAnswer.Refuse(ApiCode.StandInUnavailable, "本服务器没有开启登录替身", StatusCodes.Status404NotFound);
        var remote = http.Connection.RemoteIpAddress;
        // An unknown remote address counts as not local. With the remote setting on, the address
        // is not examined at all.
        if (!server.Options.IdentityStandInsForRemote && (remote is null || !IPAddress.IsLoopback(remote)))
            return ApiAnswer.Refuse(ApiCode.StandInUnavailable, "登录替身只为本机服务", StatusCodes.Status403Forbidden);
        return null;
    }

    /// <summary>
    /// Checks the form, gets the account, issues a grant for it and builds the provider's set of
    /// fields. Each failed check returns before the store is touched.
    /// </summary>
    private static async Task<ApiAnswer> GrantAsync(ServerContext server, HttpContext http)
    {
        var read = await FormReader.ReadAsync(http.Request, 4096, http.RequestAborted);
        if (read.Fields is not { } form) return read.Refusal;
        var provider = form.Get("provider");
        if (provider is null || !Providers.ContainsKey(provider)) return ApiAnswer.Invalid("未知的登录方式");
        var name = form.Get("account");
        if (name is null || !AccountPattern().IsMatch(name)) return ApiAnswer.Invalid("账号名须为1到32个文字、数字或 _ . -");

        var now = server.NowMs;
        // The new ids are drawn on each request, before it is known whether the name exists. The
        // answer must therefore use the ids of the returned account, not these candidates.
        var account = await server.Store.GetOrCreateLocalAccountAsync(provider, name, NewId(), provider == SignInEndpoints.WeiXin ? NewId() : null, now, http.RequestAborted);
        var grant = server.Grants.Issue(account, now);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal) { ["provider"] = provider, ["account"] = account.Name };
        if (provider == SignInEndpoints.Apple)
        {
            fields["username"] = account.OpenId;
            fields["identityToken"] = grant;
        }
        else
        {
            fields["openId"] = account.OpenId;
            // The field is left out, not sent empty, when the account has no union id.
            if (account.UnionId is { } unionId) fields["unionId"] = unionId;
            fields["accessToken"] = grant;
        }
        // Read by the route handler to pick HTML; GrantPage filters it out again so it is not
        // displayed.
        if (form.Get("view") == "html") fields["view"] = "html";
        return ApiAnswer.Ok(fields);
    }

    /// <summary>
    /// Sixteen random bytes give 32 lowercase hex characters.
    /// </summary>
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Each existing account is a submit button whose value is its name, so one click posts the
    /// choice. The second form posts a typed name under the same field.
    /// </summary>
    private static string ChoicePage(string provider, string title, IReadOnlyList<LocalAccount> accounts)
    {
        var page = new StringBuilder();
        page.Append(Head(title + " 授权"));
        page.Append("<h1>").Append(Html(title)).Append(" 授权</h1><p>选择一个本机账号，或起一个新的账号名。</p>");
        if (accounts.Count > 0)
        {
            page.Append("<form method=\"post\" action=\"/idp/grant\">").Append(Hidden(provider));
            foreach (var account in accounts)
                page.Append("<button name=\"account\" value=\"").Append(Html(account.Name)).Append("\">").Append(Html(account.Name)).Append("</button>");
            page.Append("</form>");
        }
        // The length limit here only helps the browser user; GrantAsync enforces the rule with
        // AccountPattern.
        page.Append("<form method=\"post\" action=\"/idp/grant\">").Append(Hidden(provider))
            .Append("<input name=\"account\" required maxlength=\"32\" placeholder=\"新账号名\"><button>授权</button></form></body></html>");
        return page.ToString();
    }

    private static string GrantPage(Dictionary<string, string> fields)
    {
        var page = new StringBuilder();
        page.Append(Head("授权完成")).Append("<h1>授权完成</h1><dl id=\"grant\">");
        // Each value's element takes the field name as its id, for example "accessToken", so a
        // reader of the page can find it directly.
        foreach (var (name, value) in fields.Where(f => f.Key != "view"))
            page.Append("<dt>").Append(Html(name)).Append("</dt><dd id=\"").Append(Html(name)).Append("\">").Append(Html(value)).Append("</dd>");
        page.Append("</dl></body></html>");
        return page.ToString();
    }

    /// <summary>
    /// Leaves the body and html elements open; the caller must append the closing tags.
    /// </summary>
    private static string Head(string title) =>
        "<!doctype html><html lang=\"zh\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>"
        + Html(title) + "</title><style>body{font-family:sans-serif;max-width:30em;margin:2em auto;padding:0 1em}"
        + "button{margin:.3em;padding:.5em 1em}input{padding:.5em}dd{word-break:break-all;font-family:monospace}</style></head><body>";

    private static string Hidden(string provider) =>
        "<input type=\"hidden\" name=\"provider\" value=\"" + Html(provider) + "\"><input type=\"hidden\" name=\"view\" value=\"html\">";

    /// <summary>
    /// Encodes quotes as well, which the attribute values built above depend on.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);

    private static async Task WriteHtmlAsync(HttpContext http, string page)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // The inline style block and the forms' posts to this server need their own exceptions
        // here; scripts stay blocked by the default.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        await http.Response.WriteAsync(page, http.RequestAborted);
    }

    /// <summary>
    /// Ends with \z because $ would also accept a trailing line break, letting "abc\n" through. The
    /// empty name fails, and length counts UTF-16 units.
    /// </summary>
    [GeneratedRegex(@"^[\p{L}\p{Nd}_.-]{1,32}\z")]
    private static partial Regex AccountPattern();
}
