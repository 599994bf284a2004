using Plinth;
using Zumvo.Engine;

/// <summary>
/// Opens the journal of a game from its guide or result page: for a signed-in user the journal slides in
/// over the caller, otherwise the sign-in page opens.
/// </summary>
public sealed class OpenClock : MonoSingleton<OpenClock>
{
    /// <summary>The game whose journal opens next.</summary>
    public GameType gameType = GameType.Rope;

    private bool fromGuide;
    private GameObject[] underneath = [];

    /// <summary>Opens the journal of <paramref name="game"/> (or the sign-in page) and hides <paramref name="caller"/>
    /// while it is shown.</summary>
    public static void Open(World world, GameType game, bool fromGuide, params GameObject?[] caller)
    {
        var shown = caller.OfType<GameObject>().Where(g => !g.Destroyed && g.ActiveSelf).ToArray();
        SDKManager.Of(world)?.OnEvent("Open_Journal", new Dictionary<string, string>
        {
            ["Game"] = UIShare2.GameName(game),
            ["From"] = fromGuide ? "Guide" : "Daily_Stats",
        });
        if (SignInFirst.Ask(world, shown)) return;
        var opener = GetInstance(world);
        opener.fromGuide = fromGuide;
        opener.underneath = shown;
        switch (game)
        {
            case GameType.FruitSlice: opener.OpenFruitSliceClockOnClick(); break;
            case GameType.Squat: opener.OpenSquatClockOnClick(); break;
            default: opener.OpenRopeClockOnClick(); break;
        }
    }

    public void OpenRopeClockOnClick()
    {
        gameType = GameType.Rope;
        OpenClock2Init();
    }

    public void OpenFruitSliceClockOnClick()
    {
        gameType = GameType.FruitSlice;
        OpenClock2Init();
    }

    public void OpenSquatClockOnClick()
    {
        gameType = GameType.Squat;
        OpenClock2Init();
    }

    /// <summary>Opens the journal page on top for <see cref="gameType"/>.</summary>
    public UIClock? OpenClock2Init()
    {
        var ui = UIManager.Of(World);
        if (ui is null) return null;
        var page = ui.Get<UIClock>() ?? ui.Create<UIClock>(UIClock.TemplateKey, true);
        if (page is null) return null;
        page.isFromGuide = fromGuide;
        page.underneath.Clear();
        page.underneath.AddRange(underneath);
        page.GameObject.SetAsLastSibling();
        page.Open();
        return page;
    }
}
