/*
 * Checks that ColorConvert reads exactly eight hex digits as red, green, blue and alpha, and that
 * it answers other text, null included, with false, Color.Clear and a log line.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class ColorConvertTests
{
    [Theory]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData("00ff00FF", 0, 255, 0, 255)]
    [InlineData("12345678", 0x12, 0x34, 0x56, 0x78)]
    public void EightHexDigitsAreRedGreenBlueAlpha(string hex, int r, int g, int b, int a)
    {
        var c = ColorConvert.HexToColor(hex);

        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.Equal(128 / 255f, ColorConvert.HexToColor("FF000080").A / 255f);
    }

    [Theory]
    [InlineData("#FF000080")]
    [InlineData("FF0000")]
    [InlineData("FF00008")]
    [InlineData("FF0000800")]
    [InlineData("GG000080")]
    [InlineData("+F000080")]
    [InlineData(" F000080")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedWithALogLine(string? hex)
    {
        using var log = Zumvo.Engine.Log.Capture();

        // One log line is allowed for this call and the next together, so just one of the two may
        // write it.
        Assert.False(ColorConvert.TryHexToColor(hex, out _));
        Assert.Equal(Color.Clear, ColorConvert.HexToColor(hex));
        Assert.Single(log.Lines);
    }
}
