/*
 * Checks that file names sort by the value of the numbers in them, not digit by digit.
 */
using Zumvo.Desktop.Camera;

namespace Zumvo.Desktop.Tests.Camera;

public class NaturalOrderTests
{
    /// <summary>
    /// Letter case is ignored, so a10 comes before B2. The 20-digit numbers exceed a 64-bit
    /// integer, so runs of digits cannot be compared by parsing them into one.
    /// </summary>
    [Theory]
    [InlineData("frame10.png frame2.png frame1.png", "frame1.png frame2.png frame10.png")]
    [InlineData("10.jpg 9.jpg 100.jpg 0.jpg", "0.jpg 9.jpg 10.jpg 100.jpg")]
    [InlineData("img007.png img7.png img06.png", "img06.png img007.png img7.png")]
    [InlineData("B2.png a10.png a2.png", "a2.png a10.png B2.png")]
    [InlineData("take2_frame3.png take10_frame1.png take2_frame20.png", "take2_frame3.png take2_frame20.png take10_frame1.png")]
    [InlineData("frame99999999999999999999.png frame100000000000000000000.png", "frame99999999999999999999.png frame100000000000000000000.png")]
    public void NumberedFilesSortByTheirNumbers(string names, string expected)
    {
        var sorted = names.Split(' ').OrderBy(n => n, NaturalOrder.Instance);

        Assert.Equal(expected.Split(' '), sorted);
    }
}
