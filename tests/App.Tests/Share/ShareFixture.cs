/*
 * Sets up a world in which the share page can be opened, used and observed without a device,
 * network or real share app. The constructor registers the services before it instantiates the UI
 * root, then takes the manager from the world. Tests call Open for a page and read Graphics,
 * Service and CardCopies for what it did.
 */
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Journal;

namespace Zumvo.Tests.Share;

/// <summary>The share page from its real template, with graphics that capture, a recording share service and a
/// data folder of its own; the calendar stands at 5 March 2021, 10:00 UTC.</summary>
internal sealed class ShareFixture : IDisposable
{
    public ShareFixture()
    {
        W.World.SetService<IGraphics>(Graphics);
        W.World.SetService(new AssetLoader(W.World, new BuiltInResources(JournalFixture.AssetsFolder())));
        // A fixed instant and UTC keep dates on the page the same on any machine.
        W.World.SetService(new WallClock(new FixedClock(JournalFixture.Now), TimeZoneInfo.Utc));
        W.World.SetService<IAppFolders>(new Folders(dir));
        W.World.SetService<IShareService>(Service);
        Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null);
        W.Add<SDKManager>("SDK");
        // The manager comes with the root template, so it can be fetched only after that is
        // instantiated.
        Ui = UIManager.Of(W.World)!;
        ConfigUrl.Of(W.World).ShareH5Url = "http://h5.test";
        Login.Of(W.World).isLogin = true;
    }

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-share-").FullName;

    public TestWorld W { get; } = new();
    public CaptureGraphics Graphics { get; } = new();
    public RecordingShare Service { get; } = new();
    public UIManager Ui { get; }

    /// <summary>Live card copies in the world (the page's own preview is not one).</summary>
    public int CardCopies => W.World.Scenes.SelectMany(s => s.RootObjects).Count(o => !o.Destroyed && o.GetComponent<UIShareImage>() is not null);

    public UIShare2 Open(GameType game = GameType.Rope, int number = 321, long timeStamp = 0)
    {
        var page = Ui.Open<UIShare2>(UIShare2.TemplateKey, true)!;
        page.Init(game, 12, 125, 880, number, UIShare2.ShareFrom.DailyStats, timeStamp);
        return page;
    }

    public void Dispose()
    {
        // The UI goes first, so its pages are gone before their data folder is deleted.
        Ui.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    internal sealed class RecordingShare : IShareService
    {
        public List<string> Calls { get; } = [];
        public event Action<SharePlatform, ShareState, string>? ShareResult;
        /// <summary>
        /// Only records the call and raises no result, unlike ShareImage; content and image address
        /// are not noted.
        /// </summary>
        public void ShareLink(SharePlatform platform, string title, string content, string titleUrl, string imageUrl) =>
            Calls.Add($"link {platform} {title} {titleUrl}");
        public void ShareImage(SharePlatform platform, string imagePath)
        {
            Calls.Add($"image {platform} {imagePath}");
            // Success is reported inside the call, so a listener has run before ShareImage
            // returns.
            ShareResult?.Invoke(platform, ShareState.Success, "");
        }
    }

    private sealed class Folders(string dir) : IAppFolders
    {
        public string PackagedFolder => dir;
        public string DataFolder => dir;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the wall clock stands still; timers and time stamps of the base class run on.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
