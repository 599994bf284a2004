using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Journal;

/// <summary>The journal page from its real template in a headless world whose calendar stands at 5 March 2021,
/// 10:00 UTC, with a signed-in user and an API that answers only when told.</summary>
internal sealed class JournalFixture : IDisposable
{
    public static readonly DateTimeOffset Now = new(2021, 3, 5, 10, 0, 0, TimeSpan.Zero);

    public JournalFixture(DateTimeOffset? now = null)
    {
        W.World.SetService<IGraphics>(new HeadlessGraphics());
        W.World.SetService(new AssetLoader(W.World, new BuiltInResources(AssetsFolder())));
        W.World.SetService(new WallClock(new FixedClock(now ?? Now), TimeZoneInfo.Utc));
        Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null);
        Ui = UIManager.Of(W.World)!;
        Login.Of(W.World).Poster = Api;
        Login.Of(W.World).isLogin = true;
    }

    public TestWorld W { get; } = new();
    public HeldApi Api { get; } = new();
    public UIManager Ui { get; }

    /// <summary>Opens the journal of <paramref name="game"/> over <paramref name="caller"/>.</summary>
    public UIClock Open(GameType game = GameType.Rope, GameObject? caller = null)
    {
        OpenClock.Open(W.World, game, true, caller);
        var page = Ui.Get<UIClock>()!;
        W.Run(0.5);
        return page;
    }

    public string? Tip => Ui.Get<UIShortTip>() is { GameObject.ActiveSelf: true } tip
        ? tip.GameObject.GetComponentInChildren<Text>(includeInactive: true)?.Content
        : null;

    public static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    public void Dispose() => Ui.Dispose();

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
