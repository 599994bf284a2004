/*
 * Checks the conversions between instants, Unix stamps in seconds or milliseconds, and wall times
 * in a zone. The zones are built by hand and the clock is fixed, so the results depend neither on
 * the machine's zone data nor on the time of the run. Log capture shows which inputs are accepted
 * quietly and which are converted with a notice.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class TimeUtilTests
{
    /// <summary>Central-European rules: UTC+1, summer time UTC+2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.CreateCustomTimeZone("Test/Berlin", TimeSpan.FromHours(1), "Test/Berlin", "CET", "CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    private static readonly TimeZoneInfo Beijing = TimeZoneInfo.CreateCustomTimeZone("Test/Beijing", TimeSpan.FromHours(8), "Test/Beijing", "CST");

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a zone by name and look it up
    /// here; an unlisted name gives UTC.
    /// </summary>
    private static TimeZoneInfo Zone(string name) => name switch
    {
        "Berlin" => Berlin,
        "Beijing" => Beijing,
        _ => TimeZoneInfo.Utc,
    };

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Both stamps round to the nearest unit: .4994 s gives second 0 and 499 ms, .5 s moves up to
    /// the next second, and 0.6 ms becomes 1 ms. The +02:00 row is the same hour as 10:00 UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-07-01T10:00:00.4994Z", 1719828000, 1719828000499L)]
    [InlineData("2024-07-01T10:00:00.5Z", 1719828001, 1719828000500L)]
    [InlineData("2024-07-01T12:00:00.0006+02:00", 1719828000, 1719828000001L)]
    [InlineData("1970-01-01T00:00:00Z", 0, 0L)]
    public void TimeStampsOfNowAreRoundedFromTheClockGiven(string now, int seconds, long milliseconds)
    {
        var clock = new FixedClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(seconds, TimeUtil.GetTimeStampInt(clock));
        Assert.Equal(milliseconds, TimeUtil.GetTimeStampLong(clock));
    }

    /// <summary>
    /// The March rows lie one second apart around 01:00 UTC, where the wall clock jumps from
    /// 01:59:59 to 03:00. The October row is the instant at which summer time ends.
    /// </summary>
    [Theory]
    [InlineData(0L, "UTC", "1970-01-01T00:00:00.0000000+00:00")]
    [InlineData(0L, "Beijing", "1970-01-01T08:00:00.0000000+08:00")]
    [InlineData(1705312800000L, "Berlin", "2024-01-15T11:00:00.0000000+01:00")]
    [InlineData(1719828000000L, "Berlin", "2024-07-01T12:00:00.0000000+02:00")]
    [InlineData(1711846799000L, "Berlin", "2024-03-31T01:59:59.0000000+01:00")]
    [InlineData(1711846800000L, "Berlin", "2024-03-31T03:00:00.0000000+02:00")]
    [InlineData(1729990800000L, "Berlin", "2024-10-27T02:00:00.0000000+01:00")]
    public void DatesAreTheInstantInTheZoneGivenWithThatMomentsOffset(long ms, string zone, string expected)
    {
        Assert.Equal(expected, TimeUtil.GetDateTime(ms, Zone(zone)).ToString("O"));
        // The int overload takes seconds, so the stamp is divided by 1000 and must give the same
        // date.
        if (ms % 1000 == 0) Assert.Equal(expected, TimeUtil.GetDateTime((int)(ms / 1000), Zone(zone)).ToString("O"));
    }

    [Theory]
    [InlineData("2024-01-15T11:00:00", "Berlin", 1705312800000L)]
    [InlineData("2024-07-01T12:00:00", "Berlin", 1719828000000L)]
    [InlineData("1970-01-01T08:00:00", "Beijing", 0L)]
    // Skipped by the spring change: read with the winter offset.
    [InlineData("2024-03-31T02:30:00", "Berlin", 1711848600000L)]
    // Met twice in the autumn: read as standard time (the later instant).
    [InlineData("2024-10-27T02:30:00", "Berlin", 1729992600000L)]
    public void WallTimesAreReadInTheZoneGiven(string wall, string zone, long expected)
    {
        var local = DateTime.Parse(wall, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(expected, TimeUtil.GetTimeStampLong(local, Zone(zone)));
        // GetUtcOffset also answers with the standard offset for skipped and repeated times, so
        // this overload has to agree with the one above.
        Assert.Equal(expected, TimeUtil.GetTimeStampLong(new DateTimeOffset(local, Zone(zone).GetUtcOffset(local))));
    }

    [Fact]
    public void AUtcTimeIsTakenAsItIsAndAnotherKindIsFlagged()
    {
        var utc = new DateTime(2024, 7, 1, 10, 0, 0, DateTimeKind.Utc);
        using var log = Log.Capture();

        Assert.Equal(1719828000000L, TimeUtil.GetTimeStampLong(utc));
        // A UTC kind wins over the zone passed: Berlin does not shift the result by its two summer
        // hours.
        Assert.Equal(1719828000000L, TimeUtil.GetTimeStampLong(utc, Berlin));
        Assert.Empty(log.Lines);
        // Without a kind the stamp is the same, but one warning is logged.
        Assert.Equal(1719828000000L, TimeUtil.GetTimeStampLong(DateTime.SpecifyKind(utc, DateTimeKind.Unspecified)));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void SecondsBecomeMillisecondsWithoutOverflowAndStampsBeyondTheCalendarAreClamped()
    {
        using var log = Log.Capture();

        Assert.Equal(2147483647000L, TimeUtil.TimeStampIntToLong(int.MaxValue));
        // Stamps count whole milliseconds, so the last 9,999 ticks of the calendar's end are cut
        // off before comparing. UtcTicks keeps the zone's offset out of it.
        Assert.Equal(DateTimeOffset.MaxValue.UtcTicks / 10_000 * 10_000, TimeUtil.GetDateTime(long.MaxValue, Beijing).UtcTicks);
        Assert.Equal(DateTimeOffset.MinValue.UtcTicks, TimeUtil.GetDateTime(long.MinValue, Berlin).UtcTicks);
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("clamped")));
    }
}
