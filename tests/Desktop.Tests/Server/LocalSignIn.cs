using System.Text.Json;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Server;

/// <summary>
/// Signs a headless test world in to a server with the local stand-in account, as the authorisation page does when
/// the player presses on. A stored token is checked at the server's token check; one the server refuses is forgotten and the local
/// account signs in afresh through the server's identity stand-in (a grant asked of the stand-in, exchanged at the
/// sign-in endpoint like any other). A success sets the world's sign-in state and raises <see cref="EventID.Login"/>.
/// Answers arrive on the main thread; nothing here blocks the frame loop.
/// </summary>
internal sealed class LocalSignIn
{
    public const string Account = "player";

    public const string VerifyPath = "/api/token/verify";

    public const string SignInPath = "/api/weixin-login";

    private readonly World world;
    private readonly string serverBase;

    private LocalSignIn(World world, string serverBase)
    {
        this.world = world;
        this.serverBase = serverBase;
    }

    private Login State => Login.Of(world);

    /// <summary>Checks the stored token, or signs in when there is none, and makes this the world's way of signing in
    /// again (<see cref="Login.SignInAgain"/>) when a report is refused for the token.</summary>
    public static void Start(World world, string serverBase)
    {
        var signIn = new LocalSignIn(world, serverBase);
        signIn.State.SignInAgain = signIn.SignIn;
        if (signIn.State.GetToken().Length > 0) signIn.Verify();
        else signIn.SignIn();
    }

    private void Verify()
    {
        if (State.Poster is not { } poster)
        {
            Log.Warning("local sign-in skipped: no API client");
            return;
        }
        poster.Post(VerifyPath, [], true, answer =>
        {
            var login = ApiJson.Read<LoginData>(answer, "token check");
            switch (login)
            {
                case { code: 0, data: { user: not null, token: { Length: > 0 } } }:
                    SignedIn(login, "signed in with the stored token");
                    break;
                case { code: ApiEnvelope.SignInInvalid }:
                    Log.Info("the server no longer knows the stored token; signing in with the local account again");
                    State.ClearLoginData();
                    SignIn();
                    break;
                default:
                    // Not a verdict on the token (unreadable answer, another refusal): it stays stored for the next start.
                    Log.Warning("token check failed: " + (login is null ? "unreadable answer" : $"code {login.code}, {login.message}"));
                    break;
            }
        });
    }

    private void SignIn()
    {
        if (State.Web is not { } web || State.Poster is not { } poster)
        {
            Log.Warning("local sign-in skipped: no API client");
            return;
        }
        web.Post(serverBase + "/idp/grant", [new("provider", "weixin"), new("account", Account)], body =>
        {
            if (ReadGrant(body) is not { } grant)
            {
                Log.Warning("local sign-in: the identity stand-in gave no grant");
                return;
            }
            poster.Post(SignInPath, grant, false, answer =>
            {
                var login = ApiJson.Read<LoginData>(answer, "local sign-in");
                if (login is not { code: 0, data.token: { Length: > 0 } token })
                {
                    Log.Warning("local sign-in refused: " + (login?.message ?? "unreadable answer"));
                    return;
                }
                State.SaveToken(token);
                SignedIn(login, "signed in with the local account");
            });
        }, () => Log.Warning("local sign-in: the identity stand-in did not answer"));
    }

    private void SignedIn(LoginData login, string what)
    {
        State.loginData = login;
        State.isLogin = true;
        Log.Info(what);
        EventManager.Of(world).Dispatch(EventID.Login);
    }

    private static List<KeyValuePair<string, string>>? ReadGrant(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var c) || c != 0) return null;
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            var fields = new List<KeyValuePair<string, string>>();
            foreach (var name in new[] { "unionId", "openId", "accessToken" })
            {
                if (data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String) fields.Add(new(name, v.GetString()!));
            }
            return fields.Count == 3 ? fields : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
