using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Account;

/// <summary>A headless world with the app's UI templates, accepted agreement, stored preferences and a scripted API.</summary>
internal sealed class AccountWorld
{
    public AccountWorld()
    {
        W.World.SetService<IPreferences>(Prefs);
        W.World.SetService(new GameConfig(new ApiSettings(), Prefs));
        W.World.SetService<IGraphics>(Graphics);
        Prefs.SetInt("Agreen", 1);
        W.World.SetService(new AssetLoader(W.World, new BuiltInResources(AssetsFolder())));
        Assert.NotNull(Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null));
        Ui = UIManager.Of(W.World)!;
        Login.Poster = Api;
    }

    public TestWorld W { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public HeadlessGraphics Graphics { get; } = new();
    public ScriptedApi Api { get; } = new();
    public UIManager Ui { get; }
    public Login Login => Login.Of(W.World);

    /// <summary>A signed-in user with <paramref name="token"/> and the stored profile <paramref name="user"/>.</summary>
    public void SignIn(User user, string token = "t-1")
    {
        Login.SaveToken(token);
        Login.loginData = new LoginData { data = new LoginData.Data { token = token, user = user } };
        Login.isLogin = true;
    }

    /// <summary>The short tip's text, empty when it never showed.</summary>
    public string Tip => Ui.Get<UIShortTip>()?.GameObject.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "";

    public void Run(double seconds = 0.5) => W.Run(seconds);

    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));
}

/// <summary>An API that records every call and answers by path: a body, a failure (none), or held until answered.</summary>
internal sealed class ScriptedApi : IApiPoster
{
    public Dictionary<string, string?> Answers { get; } = [];
    public HashSet<string> Held { get; } = [];
    public List<(string Path, KeyValuePair<string, string>[] Fields, bool NeedLogin)> Sent { get; } = [];
    private readonly List<(string Path, Action<string>? Answer, Action? Fail)> waiting = [];

    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer) =>
        Post(path, fields, needLogin, onAnswer, null);

    public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer, Action? onFailure)
    {
        Sent.Add((path, fields.ToArray(), needLogin));
        if (Held.Contains(path))
        {
            waiting.Add((path, onAnswer, onFailure));
            return;
        }
        if (Answers.TryGetValue(path, out var body) && body is null) onFailure?.Invoke();
        else onAnswer?.Invoke(body ?? "{\"code\":0}");
    }

    /// <summary>Answers the oldest held call to <paramref name="path"/> with <paramref name="body"/>, or fails it when none.</summary>
    public void Release(string path, string? body)
    {
        var i = waiting.FindIndex(w => w.Path == path);
        var (_, answer, fail) = waiting[i];
        waiting.RemoveAt(i);
        if (body is null) fail?.Invoke();
        else answer?.Invoke(body);
    }

    public string[] FieldNames(string path) => Sent.Last(s => s.Path == path).Fields.Select(f => f.Key).ToArray();

    public Dictionary<string, string> Fields(string path) => Sent.Last(s => s.Path == path).Fields.ToDictionary(f => f.Key, f => f.Value);

    public int Count(string path) => Sent.Count(s => s.Path == path);
}

/// <summary>An authorisation service that answers every request at once with <see cref="State"/> and a fixed grant.</summary>
internal sealed class InstantAuth : ISocialAuthService
{
    public AuthState State { get; set; } = AuthState.Success;
    public List<SharePlatform> Asked { get; } = [];
    public Action<int, AuthState, SharePlatform, IReadOnlyDictionary<string, string>>? ResultHandler { get; set; }

    public void Authorize(SharePlatform platform)
    {
        Asked.Add(platform);
        ResultHandler?.Invoke(Asked.Count, State, platform, new Dictionary<string, string> { ["msg"] = "no", ["stack"] = "" });
    }

    public IReadOnlyDictionary<string, string> GetAuthInfo(SharePlatform platform) => platform == SharePlatform.WeChat
        ? new Dictionary<string, string> { ["unionID"] = "u-9", ["userID"] = "o-7", ["token"] = "g-5" }
        : new Dictionary<string, string> { ["userID"] = "o-7", ["token"] = "g-5" };
}
