using Zumvo.Server.Storage;

namespace Zumvo.Server.Api;

/// <summary>Calendar days in the server's zone: which day a workout belongs to, and the workouts of a run of days.</summary>
internal sealed class JournalCalendar(TimeZoneInfo zone)
{
    // No zone is further than 14 hours from UTC: a UTC window this much wider than the days holds all their workouts.
    private const long MarginMs = 26L * 60 * 60 * 1000;

    /// <summary>The zone's calendar day at <paramref name="ms"/> (ms since 1970 UTC).</summary>
    public DateOnly DayOf(long ms) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(ms), zone));

    /// <summary>The user's reported workouts of a game started on the days <paramref name="first"/> to <paramref name="last"/>, oldest first.</summary>
    public async Task<IReadOnlyList<StoredWorkout>> WorkoutsAsync(IStore store, long uid, int fid, DateOnly first, DateOnly last, CancellationToken ct)
    {
        var from = UtcMs(first) - MarginMs;
        var to = UtcMs(last.AddDays(1)) + MarginMs;
        var all = await store.ListWorkoutsAsync(uid, fid, from, to, ct);
        return all.Where(w => DayOf(w.CreatedMs) is var day && day >= first && day <= last).ToArray();
    }

    private static long UtcMs(DateOnly day) => new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
}
