/*
 * Checks how byte sizes and large counts are turned into short text with a unit, and that the
 * output stays the same under another culture.
 */
using System.Globalization;
using Plinth;

namespace Zumvo.Tests.Util;

public class UnitConvertTests
{
    /// <summary>
    /// The unit is chosen before rounding, so one byte short of a megabyte reads 1024.00 KB. TB is
    /// the last unit, and larger sizes just grow in front of it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(2684354560L, "2.50 GB")]
    [InlineData(1099511627776L, "1.00 TB")]
    [InlineData(5629499534213120L, "5120.00 TB")]
    public void ByteSizes(long size, string expected)
    {
        Assert.Equal(expected, UnitConvert.ByteConvert(size));
        Assert.Equal(expected, UnitConvert.ByteConvert((float)size));
    }

    /// <summary>
    /// A count changes unit above the limit, not at it: 1000 stays plain and 1001 becomes 1.0K.
    /// Decimals grow from one for K to four for T.
    /// </summary>
    [Theory]
    [InlineData(-5L, "-5")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1000")]
    [InlineData(1001L, "1.0K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(999999L, "1,000.0K")]
    [InlineData(2500000L, "2.50M")]
    [InlineData(3000000000L, "3.000B")]
    [InlineData(5000000000000L, "5.0000T")]
    public void Counts(long value, string expected) => Assert.Equal(expected, UnitConvert.LongConvert(value));

    [Fact]
    public void NumbersDoNotFollowTheMachinesCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give 1,50
        // KB.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.50 KB", UnitConvert.ByteConvert(1536L));
            Assert.Equal("1023.5 B", UnitConvert.ByteConvert(1023.5f));
            Assert.Equal("1,000.0K", UnitConvert.LongConvert(999999L));
            Assert.Equal("2.50M", UnitConvert.LongConvert(2500000L));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
