using System.Globalization;
using System.Text.Json;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The outside services (analytics, sharing, push, the house advertisements). Its object is activated once the user
/// agreement is accepted; before that <see cref="MonoSingleton{T}.Of"/> gives none and callers skip the call. When it
/// first becomes active it starts them once: usage events go to a journal in the data folder
/// (<see cref="AnalyticsJournal"/>) and from there to the server in batches (<see cref="AnalyticsUploader"/>, on real
/// time); push is a no-op that logs; the house splash shows when <see cref="ShowSplash"/> is set.
/// </summary>
public sealed class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>The distribution channel.</summary>
    public enum Channel
    {
        Official = 100,
        AppStore = 801,
    }

    /// <summary>The analytics app key of the build; <c>sdk.analyticsAppKey</c> in settings.json or ZUMVO_ANALYTICS_APP_KEY replaces it.</summary>
    public const string DefaultAnalyticsAppKey = "5f3c9a1e7b2d4c6e8a0b1d2f";

    /// <summary>Folder of the journal in the data folder, and its file.</summary>
    public const string JournalFolder = "analytics", JournalFile = "events.jsonl";

    /// <summary>The distribution channel (the app's channel number).</summary>
    public Channel channel = Channel.Official;

    /// <summary>The analytics app key: 24 hexadecimal characters.</summary>
    public string analyticsAppKey = DefaultAnalyticsAppKey;

    /// <summary>The advertising wrapper; none before the set-up.</summary>
    public UnionAds? unionAds;

    /// <summary>Whether the set-up shows the house splash; set by the host before the object becomes active.</summary>
    public bool ShowSplash;

    /// <summary>Reads the environment for the app key; the process environment by default.</summary>
    public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;

    private AnalyticsUploader? uploader;

    /// <summary>The journal of usage events; none before the set-up.</summary>
    public AnalyticsJournal? Journal { get; private set; }

    /// <summary>True once the services were started (once per instance).</summary>
    public bool Started { get; private set; }

    /// <summary>The analytics channel name: "Official", "AppStore", else the number.</summary>
    public static string ChannelName(Channel channel) => channel switch
    {
        Channel.Official => "Official",
        Channel.AppStore => "AppStore",
        _ => ((int)channel).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>True for a usable analytics app key: 24 hexadecimal characters.</summary>
    public static bool IsAppKey(string? key) => key is { Length: 24 } && key.All(char.IsAsciiHexDigit);

    protected override void Awake()
    {
        base.Awake();
        if (World.GetService<SDKManager>() != this) return;
        SetUp();
    }

    protected override void Update()
    {
        uploader?.Tick(Time.RealNow);
        unionAds?.Update();
    }

    /// <summary>Shares a link card through the world's <see cref="IShareService"/>.</summary>
    public void SharePlaform(SharePlatform platform, string title, string content, string titleUrl, string imageUrl)
    {
        if (World.GetService<IShareService>() is { } share) share.ShareLink(platform, title, content, titleUrl, imageUrl);
        else Log.Warning("share: no share service");
    }

    /// <summary>Shares an image file through the world's <see cref="IShareService"/>.</summary>
    public void SharePlaform(SharePlatform platform, string imagePath)
    {
        if (World.GetService<IShareService>() is { } share) share.ShareImage(platform, imagePath);
        else Log.Warning("share: no share service");
    }

    /// <summary>Records an analytics event with text attributes.</summary>
    public void OnEvent(string name, IReadOnlyDictionary<string, string>? attributes = null) => Record("event", name, attributes);

    /// <summary>Records that the page <paramref name="name"/> began.</summary>
    public void PageBegin(string name) => Record("pageBegin", name, null);

    /// <summary>Records that the page <paramref name="name"/> ended.</summary>
    public void PageEnd(string name) => Record("pageEnd", name, null);

    /// <summary>Shows the house splash (it closes itself).</summary>
    public void LoadAndShow() => unionAds?.LoadSplashAd();

    /// <summary>Loads a full-screen advertisement, then tries to show one (the first call only starts the load).</summary>
    public void LoadFullScreenAds()
    {
        unionAds?.LoadFullScreenVideoAd();
        unionAds?.ShowFullScreenVideoAd();
    }

    private void SetUp()
    {
        if (Started) return;
        Started = true;
        channel = (Channel)GameConfig.Of(World).AppChannelID;
        unionAds = new UnionAds(World);
        var folder = World.GetService<IAppFolders>()?.DataFolder;
        analyticsAppKey = ReadAppKey(folder) ?? analyticsAppKey;
        Journal = folder is null ? AnalyticsJournal.InMemory() : AnalyticsJournal.Open(Path.Combine(folder, JournalFolder, JournalFile));
        uploader = new AnalyticsUploader(Journal, () => Login.Of(World).Poster);
        Log.Info("analytics started: channel " + ChannelName(channel) + ", app key " + analyticsAppKey[..4] + "…, " +
            Journal.Pending.Count.ToString(CultureInfo.InvariantCulture) + " events waiting");
        Log.Info("share: privacy policy consent granted");
        Log.Info("push: no push service on this platform; " + GameObject.Name + " receives nothing");
        if (ShowSplash) LoadAndShow();
    }

    private void Record(string kind, string name, IReadOnlyDictionary<string, string>? attributes)
    {
        Log.Debug("analytics " + kind + " " + name + (attributes is { Count: > 0 } a ? " " + string.Join(", ", a.Select(p => p.Key + "=" + p.Value)) : ""));
        var now = World.GetService<TimeProvider>() ?? TimeProvider.System;
        Journal?.Add(kind, name, attributes, TimeUtil.GetTimeStampLong(now));
    }

    // The key from the environment, else settings.json's "sdk" object; a value that is not a key is logged and ignored.
    private string? ReadAppKey(string? folder)
    {
        if (Environment("ZUMVO_ANALYTICS_APP_KEY") is { Length: > 0 } fromEnvironment)
        {
            if (IsAppKey(fromEnvironment)) return fromEnvironment;
            Log.Warning("ZUMVO_ANALYTICS_APP_KEY is not 24 hexadecimal characters; ignored");
        }
        if (folder is null) return null;
        var path = Path.Combine(folder, ApiSettings.FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("sdk", out var sdk) || sdk.ValueKind != JsonValueKind.Object
                || !sdk.TryGetProperty("analyticsAppKey", out var key)) return null;
            if (key.ValueKind == JsonValueKind.String && IsAppKey(key.GetString())) return key.GetString();
            Log.Warning("settings: sdk.analyticsAppKey is not 24 hexadecimal characters; ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("settings: " + path + " unreadable for the analytics key: " + e.Message);
        }
        return null;
    }
}
