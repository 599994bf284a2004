using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Time stamps from the epoch 1970-01-01 00:00:00 UTC. "Now" comes from the <see cref="TimeProvider"/> the
/// caller passes; wall times are read and shown in the time zone the caller names, never in the machine's.
/// </summary>
public static class TimeUtil
{
    private static readonly long MinMilliseconds = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long MaxMilliseconds = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    /// <summary>Seconds from the epoch to the clock's now, rounded to the nearest second (halves away from zero).</summary>
    public static int GetTimeStampInt(TimeProvider clock) =>
        (int)Math.Round(Milliseconds(clock.GetUtcNow()) / 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>Milliseconds from the epoch to the clock's now, rounded to the nearest millisecond.</summary>
    public static long GetTimeStampLong(TimeProvider clock) => GetTimeStampLong(clock.GetUtcNow());

    /// <summary>Milliseconds from the epoch to <paramref name="instant"/>, rounded to the nearest millisecond.</summary>
    public static long GetTimeStampLong(DateTimeOffset instant) => (long)Math.Round(Milliseconds(instant), MidpointRounding.AwayFromZero);

    /// <summary>
    /// Milliseconds from the epoch to a UTC <paramref name="dateTime"/>. A time of another kind is read as UTC
    /// too (no conversion), with a log line: pass its zone to <see cref="GetTimeStampLong(DateTime, TimeZoneInfo)"/>.
    /// </summary>
    public static long GetTimeStampLong(DateTime dateTime)
    {
        if (dateTime.Kind != DateTimeKind.Utc)
        {
            Log.Warning($"time stamp of {dateTime:O} ({dateTime.Kind}) read as UTC; give its time zone");
        }
        return GetTimeStampLong(new DateTimeOffset(DateTime.SpecifyKind(dateTime, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Milliseconds from the epoch to the wall time <paramref name="dateTime"/> in <paramref name="zone"/>
    /// (a UTC time is taken as it is). An ambiguous wall time (clocks turned back) reads as standard time; one
    /// that a change to summer time skipped reads with the offset from before the change.
    /// </summary>
    public static long GetTimeStampLong(DateTime dateTime, TimeZoneInfo zone)
    {
        if (dateTime.Kind == DateTimeKind.Utc) return GetTimeStampLong(dateTime);
        var wall = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(wall);
        var utcTicks = Math.Clamp(wall.Ticks - offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return GetTimeStampLong(new DateTimeOffset(utcTicks, TimeSpan.Zero));
    }

    /// <summary>The instant <paramref name="seconds"/> after the epoch, as wall time in <paramref name="zone"/> with that moment's offset.</summary>
    public static DateTimeOffset GetDateTime(int seconds, TimeZoneInfo zone) => GetDateTime(TimeStampIntToLong(seconds), zone);

    /// <summary>
    /// The instant <paramref name="milliseconds"/> after the epoch, as wall time in <paramref name="zone"/> with
    /// that moment's offset (so summer time is applied when it was in force). A value beyond the calendar's
    /// range is clamped to it, with a log line.
    /// </summary>
    public static DateTimeOffset GetDateTime(long milliseconds, TimeZoneInfo zone)
    {
        var ms = Math.Clamp(milliseconds, MinMilliseconds, MaxMilliseconds);
        if (ms != milliseconds) Log.Warning($"time stamp {milliseconds} ms is outside the calendar; clamped");
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        var offset = zone.GetUtcOffset(utc);
        // Near the calendar's ends the zone's offset could carry the wall time past them.
        var wallTicks = utc.Ticks + offset.Ticks;
        if (wallTicks < DateTime.MinValue.Ticks || wallTicks > DateTime.MaxValue.Ticks) return utc;
        return new DateTimeOffset(wallTicks, offset);
    }

    /// <summary>Seconds as milliseconds.</summary>
    public static long TimeStampIntToLong(int seconds) => seconds * 1000L;

    private static double Milliseconds(DateTimeOffset instant) =>
        (instant.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerMillisecond;
}
