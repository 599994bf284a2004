namespace Zumvo.Server.Pages;

/// <summary>The periods of a leaderboard: today, this week (from Monday) and all time, as start times in the server's zone.</summary>
internal enum PagePeriod
{
    Today,
    Week,
    All,
}

internal static class PagePeriods
{
    public static readonly (PagePeriod Period, string Key, string Name)[] All =
    [
        (PagePeriod.Today, "today", "今日榜"),
        (PagePeriod.Week, "week", "本周榜"),
        (PagePeriod.All, "all", "总榜"),
    ];

    /// <summary>The period of a "range" value; today for a missing or unknown one.</summary>
    public static PagePeriod Parse(string? key) => All.FirstOrDefault(p => p.Key == key) is { Key: not null } p ? p.Period : PagePeriod.Today;

    public static string KeyOf(PagePeriod period) => All.First(p => p.Period == period).Key;

    public static string NameOf(PagePeriod period) => All.First(p => p.Period == period).Name;

    /// <summary>[from, to) in ms since 1970 UTC of <paramref name="period"/> around <paramref name="nowMs"/> in <paramref name="zone"/>.</summary>
    public static (long From, long To) Range(PagePeriod period, long nowMs, TimeZoneInfo zone)
    {
        if (period == PagePeriod.All) return (0, long.MaxValue);
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(nowMs), zone);
        var day = local.Date;
        if (period == PagePeriod.Week) day = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        var length = period == PagePeriod.Week ? 7 : 1;
        return (StartMs(day, zone), StartMs(day.AddDays(length), zone));
    }

    // The first instant of a local day (a day that starts in a clock change starts at its first valid time).
    private static long StartMs(DateTime localDay, TimeZoneInfo zone)
    {
        var t = DateTime.SpecifyKind(localDay, DateTimeKind.Unspecified);
        while (zone.IsInvalidTime(t)) t = t.AddMinutes(30);
        return new DateTimeOffset(t, zone.GetUtcOffset(t)).ToUnixTimeMilliseconds();
    }
}
