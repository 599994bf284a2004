/*
 * Gets a sign-in grant in three steps: Authorize opens the page and waits for one of its two
 * events, Grant posts the agreed account to the server, and ReadGrant checks the answer. Success,
 * cancellation and failure all come together in Answer, which calls ResultHandler. The handler is
 * not given the grant itself: a success is stored by platform and fetched with GetAuthInfo, so
 * storing must come before answering. ResultHandler has to be set by the time an answer arrives,
 * or the outcome is only logged.
 */
using System.Text.Json;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// The desktop's social authorisation: the in-app authorisation page (<see cref="UIAuthorize"/>) names the account,
/// and the server's identity stand-in (POST /idp/grant) answers the grant fields a provider's SDK would give. The
/// account is prefilled with the local player's, so pressing on signs in the same local account every time.
/// Results reach <see cref="ResultHandler"/> on the main thread; grants are never logged.
/// </summary>
internal sealed class DesktopSocialAuth(World world, Func<string?> serverBase) : ISocialAuthService
{
    /// <summary>The local player's stand-in account, whose workouts are kept under it.</summary>
    public const string LocalAccount = "player";

    public const string GrantPath = "/idp/grant";

    /// <summary>
    /// The latest successful grant of each platform. A later failure or cancellation leaves it in
    /// place; only another success replaces it.
    /// </summary>
    private readonly Dictionary<SharePlatform, IReadOnlyDictionary<string, string>> grants = [];
    /// <summary>
    /// Number of the latest request, raised before use, so the first is 1. It comes back with the
    /// result, which lets the handler tell overlapping requests apart.
    /// </summary>
    private int requests;

    /// <summary>
    /// Takes the request number, state, platform and result fields. The fields are empty on success
    /// and cancellation; a failure carries "msg" and "stack".
    /// </summary>
    public Action<int, AuthState, SharePlatform, IReadOnlyDictionary<string, string>>? ResultHandler { get; set; }

    /// <summary>
    /// Gives an empty dictionary, not null, while the platform has no successful grant.
    /// </summary>
    public IReadOnlyDictionary<string, string> GetAuthInfo(SharePlatform platform) =>
        grants.TryGetValue(platform, out var grant) ? grant : new Dictionary<string, string>();

    public void Authorize(SharePlatform platform)
    {
        var request = ++requests;
        var (provider, title) = platform switch
        {
            SharePlatform.WeChat => ("weixin", "微信"),
            SharePlatform.QQ => ("qq", "QQ"),
            _ => (null, null),
        };
        if (provider is null || title is null)
        {
            Fail(request, platform, "不支持的登录方式");
            return;
        }
        if (UIManager.Of(world)?.Open<UIAuthorize>(UIAuthorize.TemplateKey, true) is not { } page)
        {
            Fail(request, platform, "no authorisation page");
            return;
        }
        // The local functions capture this call's request, platform and provider, so an answer
        // keeps its own number even if Authorize is called again meanwhile.
        void OnAgreed(string account)
        {
            Unhook();
            Grant(request, platform, provider, account);
        }
        void OnCancelled()
        {
            Unhook();
            Answer(request, AuthState.Cancel, platform, new Dictionary<string, string>());
        }
        // Removes both handlers whichever event came; one left behind would answer this request
        // again at a later event of the same page.
        void Unhook()
        {
            page.Agreed -= OnAgreed;
            page.Cancelled -= OnCancelled;
        }
        // Hooked before Ask, so no event raised from there on is missed.
        page.Agreed += OnAgreed;
        page.Cancelled += OnCancelled;
        page.Ask(title, LocalAccount);
    }

    private void Grant(int request, SharePlatform platform, string provider, string account)
    {
        // The server address is read now, not at construction, so it may become known after this
        // object is made.
        if (serverBase() is not { Length: > 0 } server || Login.Of(world).Web is not { } web)
        {
            Fail(request, platform, "no server to authorise with");
            return;
        }
        web.Post(server + GrantPath, [new("provider", provider), new("account", account)], body =>
        {
            if (ReadGrant(body, platform, out var message) is { } grant)
            {
                // Stored first, because the handler may call GetAuthInfo at once.
                grants[platform] = grant;
                Answer(request, AuthState.Success, platform, new Dictionary<string, string>());
            }
            else
            {
                Fail(request, platform, message);
            }
        }, () => Fail(request, platform, "the identity stand-in did not answer"));
    }

    private void Fail(int request, SharePlatform platform, string message)
    {
        Log.Warning("authorisation failed: " + message);
        Answer(request, AuthState.Fail, platform, new Dictionary<string, string> { ["msg"] = message, ["stack"] = "" });
    }

    private void Answer(int request, AuthState state, SharePlatform platform, IReadOnlyDictionary<string, string> result)
    {
        if (ResultHandler is { } handler) handler(request, state, platform, result);
        else Log.Warning("authorisation result with no handler: " + state);
    }

    /// <summary>The grant of a stand-in answer as the SDK names its fields ("unionID" for WeChat, "userID", "token"), or none
    /// with the reason.</summary>
    internal static IReadOnlyDictionary<string, string>? ReadGrant(string body, SharePlatform platform, out string message)
    {
        // The reason for each early return below that sets no other, and for text that is not
        // JSON.
        message = "unreadable grant";
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number; a number such as 1.5 just gives false.
            if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var c)) return null;
            if (c != 0)
            {
                // An answer of {"code":3} without a message text gives "code 3".
                message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "code " + c;
                return null;
            }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            string? Text(string name) => data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var openId = Text("openId");
            var token = Text("accessToken");
            var unionId = Text("unionId");
            // Empty strings count as missing. The union id is required for WeChat only and is
            // ignored for other platforms, which is why it can be taken as non-null below.
            if (openId is not { Length: > 0 } || token is not { Length: > 0 } || (platform == SharePlatform.WeChat && unionId is not { Length: > 0 }))
            {
                message = "the grant lacks its fields";
                return null;
            }
            var grant = new Dictionary<string, string>(StringComparer.Ordinal) { ["userID"] = openId, ["token"] = token };
            if (platform == SharePlatform.WeChat) grant["unionID"] = unionId!;
            return grant;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
