namespace Zumvo.Server.Pages;

/// <summary>The games as the pages name them: the page's "gameid" (1 rope, 2 fruit slice, 3 squat) or the API's game id.</summary>
internal static class PageGames
{
    public sealed record PageGame(int GameId, int Fid, string Name, string Unit, string Counted);

    public static readonly PageGame[] All =
    [
        new(1, Api.Games.Rope, "跳绳", "个", "跳绳"),
        new(3, Api.Games.Squat, "深蹲大作战", "个", "深蹲"),
        new(2, Api.Games.FruitSlice, "萌物捕手", "只", "捕获"),
    ];

    /// <summary>The game of a page id (1 to 3) or an API game id (1001 to 1003); none for anything else.</summary>
    public static PageGame? Find(string? id)
    {
        if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return null;
        return All.FirstOrDefault(g => g.GameId == n || g.Fid == n);
    }
}
