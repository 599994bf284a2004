using System.Text.Json;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// Signs the player in to the in-process server with a local account when no token is stored, through the
/// server's identity stand-in, so workouts are stored from the first round. The grant is asked of the
/// stand-in, then exchanged at the sign-in endpoint like any other; the token is kept as the client keeps it.
/// </summary>
internal static class LocalSignIn
{
    public const string Account = "player";

    /// <summary>Starts the sign-in in the background of the frame loop; answers arrive on the main thread.</summary>
    public static void Start(World world, string serverBase)
    {
        var state = Login.Of(world);
        if (!string.IsNullOrEmpty(state.GetToken())) return;
        if (state.Web is not { } web)
        {
            Log.Warning("local sign-in skipped: no web client");
            return;
        }
        web.Post(serverBase + "/idp/grant", [new("provider", "weixin"), new("account", Account)], body =>
        {
            if (ReadGrant(body) is not { } grant)
            {
                Log.Warning("local sign-in: the identity stand-in gave no grant");
                return;
            }
            new SignedApiPoster(state).Post("/api/weixin-login", grant, false, answer =>
            {
                var login = ApiJson.Read<LoginData>(answer, "local sign-in");
                if (login is not { code: 0, data.token: { Length: > 0 } token })
                {
                    Log.Warning("local sign-in refused: " + (login?.message ?? "unreadable answer"));
                    return;
                }
                state.SaveToken(token);
                state.loginData = login;
                state.isLogin = true;
                Log.Info("signed in with the local account");
            });
        }, () => Log.Warning("local sign-in: the identity stand-in did not answer"));
    }

    private static List<KeyValuePair<string, string>>? ReadGrant(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("code", out var code) || code.GetInt32() != 0) return null;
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
