using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The calendar time of a world: "now" and the zone wall times are shown in. Pages that show dates (the
/// journal, the share card) read it here, so a test can fix the day.
/// </summary>
public sealed class WallClock(TimeProvider clock, TimeZoneInfo zone)
{
    public TimeProvider Clock { get; } = clock;

    public TimeZoneInfo Zone { get; } = zone;

    /// <summary>The world's wall clock; the system clock in the machine's zone unless one was set.</summary>
    public static WallClock Of(World world) => world.GetOrAddService(() => new WallClock(TimeProvider.System, TimeZoneInfo.Local));

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long NowMilliseconds => TimeUtil.GetTimeStampLong(Clock);

    /// <summary>The wall time of now in <see cref="Zone"/>.</summary>
    public DateTime LocalNow => TimeUtil.GetDateTime(NowMilliseconds, Zone).DateTime;

    /// <summary>Today's date in <see cref="Zone"/>.</summary>
    public DateTime Today => LocalNow.Date;

    /// <summary>The wall time of a time stamp in milliseconds since 1970-01-01 UTC.</summary>
    public DateTime Local(long milliseconds) => TimeUtil.GetDateTime(milliseconds, Zone).DateTime;

    /// <summary>Milliseconds since 1970-01-01 UTC of midnight at the start of <paramref name="date"/> in <see cref="Zone"/>.</summary>
    public long Milliseconds(DateTime date) => TimeUtil.GetTimeStampLong(DateTime.SpecifyKind(date, DateTimeKind.Unspecified), Zone);
}
