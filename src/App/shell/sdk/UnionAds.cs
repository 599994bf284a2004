using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The advertising wrapper, serving house advertisements of our own: the splash is <see cref="UIHouseSplash"/>, the
/// full-screen video is <see cref="UIHouseInterstitial"/>. A video load completes at the next <see cref="Update"/>
/// (loaded, then cached), as a real ad would arrive later; until then showing says "请先加载广告". Failures are logged
/// and change nothing else. Main thread only.
/// </summary>
public sealed class UnionAds(World world)
{
    private enum Video { None, Loading, Loaded, Cached }

    private Video video;
    private Video expressVideo;

    /// <summary>True while a full-screen video advertisement is kept (loaded and not yet closed).</summary>
    public bool HasFullScreenVideo => video is Video.Loaded or Video.Cached;

    /// <summary>The host standing for the phone's activity; none without one.</summary>
    public IHost? GetActivity() => world.GetService<IHost>();

    /// <summary>What shows the splash: the world's panel manager, or none.</summary>
    public UIManager? GetSplashAdManager() => UIManager.Of(world);

    /// <summary>Shows the house splash on top; it closes itself after its time or at a tap.</summary>
    public void LoadSplashAd()
    {
        if (GetSplashAdManager()?.Open<UIHouseSplash>(UIHouseSplash.TemplateKey, true) is not { } splash)
        {
            Log.Warning("splash load Onerror:-1:no splash panel");
            return;
        }
        Log.Info("splash load Onsucc:");
        splash.Closed -= OnSplashClosed;
        splash.Closed += OnSplashClosed;
        Log.Info("splash Ad OnAdShow");
    }

    /// <summary>Starts loading the full-screen video; one already kept gives the error "广告已经加载".</summary>
    public void LoadFullScreenVideoAd()
    {
        if (video is Video.Loaded or Video.Cached)
        {
            Log.Error("广告已经加载");
            return;
        }
        video = Video.Loading;
    }

    /// <summary>Shows the kept, cached full-screen video; none kept gives the error "请先加载广告", one not cached yet does nothing.</summary>
    public void ShowFullScreenVideoAd()
    {
        if (video is Video.None or Video.Loading)
        {
            Log.Error("请先加载广告");
            return;
        }
        if (video != Video.Cached) return;
        Show(() => video = Video.None);
    }

    /// <summary>Starts loading the express full-screen video (without the kept check).</summary>
    public void LoadExpressFullScreenVideoAd() => expressVideo = Video.Loading;

    /// <summary>Shows the express full-screen video as <see cref="ShowFullScreenVideoAd"/> does, then forgets it.</summary>
    public void ShowExpressFullScreenVideoAd()
    {
        if (expressVideo is Video.None or Video.Loading)
        {
            Log.Error("请先加载广告");
            return;
        }
        if (expressVideo != Video.Cached) return;
        Show(() => { });
        expressVideo = Video.None;
    }

    /// <summary>Completes pending loads; called once a frame by the services' object.</summary>
    public void Update()
    {
        video = Advance(video);
        expressVideo = Advance(expressVideo);
    }

    private Video Advance(Video state)
    {
        if (state != Video.Loading) return state;
        var manager = GetSplashAdManager();
        if ((manager?.Get<UIHouseInterstitial>() ?? manager?.Create<UIHouseInterstitial>(UIHouseInterstitial.TemplateKey, true)) is not { } card)
        {
            Log.Error("OnFullScreenError: no interstitial panel");
            return Video.None;
        }
        if (!card.IsShowing) card.GameObject.SetActive(false);
        Log.Info("OnFullScreenAdLoad");
        Log.Info("OnFullScreenVideoCached");
        return Video.Cached;
    }

    private void Show(Action onClose)
    {
        if (GetSplashAdManager()?.Open<UIHouseInterstitial>(UIHouseInterstitial.TemplateKey, true) is not { } card)
        {
            Log.Error("OnFullScreenError: no interstitial panel");
            onClose();
            return;
        }
        Log.Info("fullScreenVideoAd show");
        void Closed(bool skipped)
        {
            card.Closed -= Closed;
            Log.Info(skipped ? "fullScreenVideoAd OnSkippedVideo" : "fullScreenVideoAd complete");
            Log.Info("fullScreenVideoAd close");
            onClose();
        }
        card.Closed += Closed;
    }

    private static void OnSplashClosed(bool skipped) => Log.Info(skipped ? "splash Ad OnAdSkip" : "splash Ad OnAdTimeOver");
}
