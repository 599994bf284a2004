using Plinth;
using Zumvo.Engine;

/// <summary>Link sharing for the web pages, and the analytics event every share records.</summary>
public static class UIShare
{
    /// <summary>Shares a link card and records "Share_To" (no share kind).</summary>
    public static void ShareTo(World world, SharePlatform platform, string title, string content, string titleUrl, string imageUrl,
        GameType shareGame, UIShare2.ShareFrom shareFrom)
    {
        ShareRoute.Link(world, platform, title, content, titleUrl, imageUrl);
        RecordShare(world, platform, shareGame, shareFrom, null);
    }

    /// <summary>The analytics event "Share_To" with "From", "SNS", "Game" and, when given, "ShareType".</summary>
    public static void RecordShare(World world, SharePlatform platform, GameType game, UIShare2.ShareFrom from, string? shareType)
    {
        var attributes = new Dictionary<string, string>
        {
            ["From"] = from switch
            {
                UIShare2.ShareFrom.DailyStats => "Daily_Stats",
                UIShare2.ShareFrom.JournalView => "Journal_View",
                UIShare2.ShareFrom.WebView => "WebView",
                _ => "Unknown",
            },
            ["SNS"] = platform switch
            {
                SharePlatform.WeChat => "WeChat",
                SharePlatform.WeChatMoments => "WeChat_Moments",
                SharePlatform.QQ => "QQ",
                SharePlatform.QZone => "Qzone",
                _ => "Unknown",
            },
            ["Game"] = UIShare2.GameName(game),
        };
        if (shareType is not null) attributes["ShareType"] = shareType;
        SDKManager.Of(world)?.OnEvent("Share_To", attributes);
    }
}
