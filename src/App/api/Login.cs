using System.Globalization;
using System.Text;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The sign-in state of a world, the signed request form and the workout reports the games send. Every API call is
/// a GET of the server time stamp followed by a form POST signed with the environment's salt
/// (<see cref="SignedApiPoster"/>). Reports are fire-and-forget: nothing waits for them and no server error reaches
/// a game. One per world (<see cref="Of"/>). Main thread only.
/// </summary>
public sealed class Login
{
    /// <summary>Stored-preferences key of the user token.</summary>
    public const string TokenKey = "Token";

    /// <summary>Tip shown when a workout start is refused for the sign-in: this workout is not stored.</summary>
    public const string WorkoutNotStoredTip = "登录已失效，本次运动记录未能保存";

    /// <summary>Path of the server time stamp.</summary>
    public const string TimeStampPath = "/api/timestamp/get";

    // A time stamp is echoed, never interpreted; anything longer than this is not one (an error page, a portal).
    private const int MaxTimeStampLength = 512;

    private readonly World world;
    private OrderedDictionary<string, string>? commonFields;

    // Bumped by every start and stop sent: only the answer to the latest start may become the start record.
    private int workoutGeneration;

    private Login(World world) => this.world = world;

    /// <summary>The sign-in state and reports of <paramref name="world"/> (made and registered on first use; without
    /// <see cref="Poster"/> reports are dropped with a log line).</summary>
    public static Login Of(World world) => world.GetOrAddService(() => new Login(world));

    /// <summary>The world's server configuration.</summary>
    public GameConfig Config => GameConfig.Of(world);

    /// <summary>The signed-in user's record, or none.</summary>
    public LoginData? loginData;

    /// <summary>Answer of the last successful start report; forgotten when a start or a stop is sent.</summary>
    public StartGameData? startGameData;

    /// <summary>The user's downloaded head image, or none; owned here (<see cref="ForgetHead"/> releases it).</summary>
    public Sprite? spriteHead;

    /// <summary>Releases the head image and forgets it; the views of the head redraw at the event that follows.</summary>
    public void ForgetHead()
    {
        spriteHead?.Texture.Dispose();
        spriteHead = null;
    }

    /// <summary>True while a user is signed in.</summary>
    public bool isLogin;

    /// <summary>Where signed requests go (<see cref="SignedApiPoster"/>, or a stand-in); set by the composition root.
    /// Without one, reports are dropped with a log line.</summary>
    public IApiPoster? Poster { get; set; }

    /// <summary>The transport of the time stamp and the signed posts; set by <see cref="ApiClient.Configure"/>.</summary>
    public IWebRequestManager? Web { get; set; }

    /// <summary>Signs the player in again after the server refused the stored token; set by the composition root.
    /// Without one, the player stays signed out.</summary>
    public Action? SignInAgain { get; set; }

    /// <summary>The analytics service's device identifier, sent as <c>_UMID</c> when not empty; none when there is no such service.</summary>
    public Func<string?>? AnalyticsDeviceId { get; set; }

    /// <summary>The parameters every request carries, in order; none before the first request.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? defaultParam => commonFields;

    /// <summary>The workout id of the held start record, or none.</summary>
    public string? StartId => startGameData?.data?.id is { Length: > 0 } id ? id : null;

    /// <summary>Builds the common parameters once per run: app key, version, device identifier, the non-empty device
    /// fields, the analytics id when known, the channel. Nothing is kept when building fails; the next request tries again.</summary>
    public void InitDefaultParam()
    {
        if (commonFields is not null) return;
        var host = SystemUtil.Of(world).Host;
        try
        {
            var map = new OrderedDictionary<string, string>(StringComparer.Ordinal)
            {
                ["_appkey"] = "ZVAndroid",
                ["_appVersion"] = Config.ReqParamAppVersion,
                ["_identify"] = QKDevice.GetDeviceId(host),
            };
            foreach (var (key, value) in QKDevice.GetDeviceValue(host))
            {
                if (!string.IsNullOrEmpty(value)) map[key] = value;
            }
            if (AnalyticsDeviceId?.Invoke() is { Length: > 0 } umid) map["_UMID"] = umid;
            map["_appSource"] = Config.AppChannelID.ToString(CultureInfo.InvariantCulture);
            commonFields = map;
        }
        catch (Exception e)
        {
            Log.Error("公共参数初始化失败: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The form to post: the common parameters, then <paramref name="otherParam"/> in its order, then <c>token</c> when
    /// <paramref name="needLogin"/> and a token is stored, then (when <paramref name="needSign"/>) <c>_t</c> and
    /// <c>_sign</c>. None, with a log line, when the common parameters cannot be built or when signing was asked for
    /// and no salt is configured.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>>? GetForm(IEnumerable<KeyValuePair<string, string>>? otherParam, bool needLogin, bool needSign, string timeStamp)
    {
        InitDefaultParam();
        if (commonFields is not { } common) return null; // logged by InitDefaultParam: no request without its common fields
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in common) map[key] = value;
        foreach (var (key, value) in otherParam ?? []) map[key] = value ?? "";
        if (needLogin && GetToken() is { Length: > 0 } token) map["token"] = token;
        if (needSign)
        {
            var sign = GetSign(map, timeStamp);
            if (sign.Length == 0) return null;
            map["_sign"] = sign;
        }
        Log.Debug("提交表单：" + Loggable(map));
        return map;
    }

    /// <summary>
    /// Adds <c>_t</c> = <paramref name="timeStamp"/> to <paramref name="dict"/> and returns the signature: the MD5
    /// (lower-case hex) of the environment's salt followed by "&amp;name=value" for every entry, sorted by name in
    /// ordinal order, values raw. Empty, with an error line, when no salt is configured.
    /// </summary>
    public string GetSign(OrderedDictionary<string, string> dict, string timeStamp)
    {
        dict["_t"] = timeStamp ?? "";
        if (Config.Salt is not { } salt || !ApiSettings.IsUsableSalt(salt))
        {
            Log.Error("签名失败: " + (Config.SigningProblem() ?? "no signing salt"));
            return "";
        }
        var text = new StringBuilder(salt);
        foreach (var (key, value) in dict.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append('&').Append(key).Append('=').Append(value);
        }
        var sign = SecurityUtil.MD5Encrypt(text.ToString());
        Log.Debug("sign:" + sign);
        return sign;
    }

    /// <summary>GETs the server time stamp; <paramref name="callBack"/> receives the body unchanged. On failure
    /// <paramref name="erro"/> runs (when given) and "时间戳获取失败" is logged.</summary>
    public void GetTimeStamp(Action<string>? callBack, Action? erro)
    {
        void Failed(string why)
        {
            erro?.Invoke();
            Log.Error("时间戳获取失败" + why);
        }

        if (Web is not { } web)
        {
            Failed(": no transport");
            return;
        }
        if (Config.HttpUrl.Length == 0)
        {
            Failed(": " + Config.SigningProblem());
            return;
        }
        web.Get(Config.HttpUrl + TimeStampPath, body =>
        {
            if (string.IsNullOrEmpty(body) || body.Length > MaxTimeStampLength)
            {
                Failed(": the answer is not a time stamp");
                return;
            }
            Log.Info("获取时间戳：" + ApiJson.Loggable(body));
            callBack?.Invoke(body);
        }, () => Failed(""));
    }

    /// <summary>Reports the start of a workout: fields fid and style ("model,v1,v2…"). The held start record is
    /// forgotten now; a successful answer to this start (and to no older one) becomes the new record.</summary>
    public void HttpStartGame(int fid, int model, int[] values)
    {
        var style = string.Join(",", new[] { model }.Concat(values ?? []).Select(v => v.ToString(CultureInfo.InvariantCulture)));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("fid", fid.ToString(CultureInfo.InvariantCulture)),
            new("style", style),
        };
        startGameData = null;
        var generation = ++workoutGeneration;
        Send("/api/fit/start", fields, body =>
        {
            var answer = ApiJson.Read<StartGameData>(body, "开始游戏");
            if (answer is null) return;
            if (generation != workoutGeneration)
            {
                Log.Info("开始游戏：answer to an earlier start ignored");
                return;
            }
            if (answer.code == 0)
            {
                startGameData = answer;
                Log.Info("开始游戏获取数据成功：" + ApiJson.Loggable(body));
            }
            else
            {
                Log.Info("开始游戏错误：" + ApiJson.Loggable(answer.message));
                startGameData = null;
                if (answer.code == ApiEnvelope.SignInInvalid) SignInRefused();
            }
        });
    }

    // The token is gone on the server: forget it, say once that this workout is lost, sign in again; the round goes on.
    private void SignInRefused()
    {
        Log.Warning("开始游戏：the server refused the stored token; signing in again");
        ClearLoginData();
        EventManager.Of(world).Dispatch(EventID.Logout);
        Hall.Of(world)?.ShowMassage(WorkoutNotStoredTip);
        SignInAgain?.Invoke();
    }

    /// <summary>Reports a pause with the figures so far; nothing is sent when <paramref name="value"/> is 0 or less.</summary>
    public void HttpStopGame(string id, int fid, int calories, int duration, int value, int score) =>
        SendFigures("/api/fit/pause", "暂停游戏：", id, fid, calories, duration, value, score);

    /// <summary>Reports the end of a workout (nothing is sent when <paramref name="value"/> is 0 or less) and forgets the
    /// start record either way: the workout is over, and no later report may land on it.</summary>
    public void HttpExitGame(string id, int fid, int calories, int duration, int value, int score)
    {
        startGameData = null;
        workoutGeneration++;
        SendFigures("/api/fit/stop", "结束游戏：", id, fid, calories, duration, value, score);
    }

    /// <summary>Forgets the signed-in user and deletes the stored token. Sends nothing and raises no event.</summary>
    public void ClearLoginData()
    {
        loginData = null;
        ForgetHead();
        isLogin = false;
        var prefs = Config.Preferences;
        if (prefs.HasKey(TokenKey))
        {
            prefs.DeleteKey(TokenKey);
            prefs.Save();
        }
    }

    /// <summary>Deletes the stored token when it is still <paramref name="token"/> (a later sign-in's token stays); true when deleted.</summary>
    public bool ForgetToken(string token)
    {
        if (string.IsNullOrEmpty(token) || GetToken() != token) return false;
        var prefs = Config.Preferences;
        prefs.DeleteKey(TokenKey);
        prefs.Save();
        return true;
    }

    /// <summary>Stores the user token under "Token" (encrypted for the user where the system offers it) and saves.</summary>
    public void SaveToken(string token)
    {
        var prefs = Config.Preferences;
        prefs.SetString(TokenKey, TokenProtection.Protect(token ?? ""));
        prefs.Save();
    }

    /// <summary>The stored user token, or empty when none (or when it cannot be read).</summary>
    public string GetToken()
    {
        var stored = Config.Preferences.GetString(TokenKey);
        return stored.Length == 0 ? "" : TokenProtection.Unprotect(stored) ?? "";
    }

    /// <summary>True for a form field whose value must never be logged.</summary>
    public static bool IsSecretField(string name) =>
        name.Contains("token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || name.Contains("password", StringComparison.OrdinalIgnoreCase)
        || name.Contains("salt", StringComparison.OrdinalIgnoreCase)
        || name.Equals("code", StringComparison.OrdinalIgnoreCase)
        || name.Equals("authorizationCode", StringComparison.OrdinalIgnoreCase)
        || name.Equals("accessKeyId", StringComparison.OrdinalIgnoreCase);

    /// <summary>Forgets the common parameters so that the next request builds them again.</summary>
    internal void ResetDefaultParam() => commonFields = null;

    private static string Loggable(IEnumerable<KeyValuePair<string, string>> form)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in form)
        {
            text.Append(key).Append('=').Append(IsSecretField(key) ? "***" : value).Append('&');
        }
        return text.ToString();
    }

    private void SendFigures(string path, string logPrefix, string id, int fid, int calories, int duration, int value, int score)
    {
        if (value <= 0) return;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("id", id ?? ""),
            new("fid", fid.ToString(CultureInfo.InvariantCulture)),
            new("calories", (calories * 1000L).ToString(CultureInfo.InvariantCulture)),
            new("duration", duration.ToString(CultureInfo.InvariantCulture)),
            new("value", value.ToString(CultureInfo.InvariantCulture)),
        };
        if (fid == 1002) fields.Add(new("score", score.ToString(CultureInfo.InvariantCulture)));
        Send(path, fields, body => Log.Info(logPrefix + ApiJson.Loggable(body)));
    }

    private void Send(string path, List<KeyValuePair<string, string>> fields, Action<string> onAnswer)
    {
        if (Poster is not { } poster)
        {
            Log.Warning($"no API client: {path} not sent");
            return;
        }
        poster.Post(path, fields, true, onAnswer);
    }
}
