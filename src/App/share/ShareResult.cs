using Plinth;
using Zumvo.Engine;

/// <summary>Opens the share page for a result page's figures (the sign-in page first when nobody is signed in).</summary>
public static class ShareResult
{
    /// <summary>Shares a game's result: <paramref name="calories"/> in whole kilocalories, <paramref name="duration"/> in seconds.</summary>
    public static UIShare2? Open(World world, GameType game, int calories, int duration, int score, int number, params GameObject?[] caller)
    {
        SDKManager.Of(world)?.OnEvent("Share_Button_Main", new Dictionary<string, string>
        {
            ["Game"] = UIShare2.GameName(game),
            ["From"] = "Daily_Stats",
        });
        if (SignInFirst.Ask(world, caller.OfType<GameObject>().Where(g => !g.Destroyed && g.ActiveSelf).ToArray())) return null;
        var page = UIManager.Of(world)?.Open<UIShare2>(UIShare2.TemplateKey, true);
        page?.Init(game, calories, duration, score, number, UIShare2.ShareFrom.DailyStats, 0);
        return page;
    }
}
