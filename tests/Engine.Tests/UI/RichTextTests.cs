/*
 * Checks how `RichText` turns markup into styled runs, and how it strips that markup. The table
 * pairs source strings with the exact runs expected, so both where the text is split and the style
 * of each piece count. Tag names ignore case, and text that does not form a valid tag stays
 * visible.
 */
namespace Zumvo.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Orange = new(0xFF, 0x89, 0x33);

    /// <summary>
    /// Closing a tag ends the nearest open tag of its kind and leaves others open, so in the
    /// crossed colour and size case "b" keeps size 20. A stray closing tag vanishes without
    /// splitting the run, giving "xy". A malformed opener stays as text, yet its closer is still
    /// removed: "&lt;color=#12&gt;x&lt;/color&gt;" becomes "&lt;color=#12&gt;x".
    /// </summary>
    public static TheoryData<string, TextRun[]> Cases => new()
    {
        { "", [] },
        { "plain", [new("plain")] },
        { "a<color=#FF0000>b</color>c", [new("a"), new("b", new Color(255, 0, 0)), new("c")] },
        { "<color=#FF000080>x</color>", [new("x", new Color(255, 0, 0, 128))] },
        { "<color=#f80>x", [new("x", new Color(255, 136, 0))] },
        { "<color=yellow>x</color>", [new("x", new Color(255, 255, 0))] },
        { "目标<Size=56>分钟</Size>", [new("目标"), new("分钟", null, 56)] },
        { "<SIZE=24>a</size>b", [new("a", null, 24), new("b")] },
        { "<size=24>本次目标 </size>500<size=24> 个</size>", [new("本次目标 ", null, 24), new("500"), new(" 个", null, 24)] },
        { "休息<color=#FF8933><size=120> 10 </size></color>秒", [new("休息"), new(" 10 ", Orange, 120), new("秒")] },
        { "<color=#FF0000><size=20>a</color>b</size>c", [new("a", new Color(255, 0, 0), 20), new("b", null, 20), new("c")] },
        { "<color=#FF0000>a<color=#00FF00>b</color>c</color>", [new("a", new Color(255, 0, 0)), new("b", new Color(0, 255, 0)), new("c", new Color(255, 0, 0))] },
        { "<b>bold</b> not", [new("bold", null, null, true), new(" not")] },
        { "用<color=#FF8933>健", [new("用"), new("健", Orange)] },
        { "</b>x</color>y", [new("xy")] },
        { "<i>x</i>", [new("<i>x</i>")] },
        { "<color=#12>x</color>", [new("<color=#12>x")] },
        { "<color=#GGGGGG>x", [new("<color=#GGGGGG>x")] },
        { "<color=nope>x", [new("<color=nope>x")] },
        { "<size=abc>x", [new("<size=abc>x")] },
        { "<size=0>x", [new("<size=0>x")] },
        { "<size>x", [new("<size>x")] },
        { "<b=1>x", [new("<b=1>x")] },
        { "a < b > c", [new("a < b > c")] },
        { "x<color=#ff0000", [new("x<color=#ff0000")] },
        { "<<b>x", [new("<", null, null, false), new("x", null, null, true)] },
        { "1 <size=30>2", [new("1 "), new("2", null, 30)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTagsIntoStyledRuns(string text, TextRun[] expected)
    {
        Assert.Equal(expected, RichText.Parse(text));
    }

    /// <summary>
    /// Stripping follows the parser's idea of a tag, so the unsupported italic tag survives.
    /// </summary>
    [Fact]
    public void StripKeepsOnlyTheVisibleText()
    {
        Assert.Equal("很好!\n完成第2组\n6 x 2", RichText.Strip("很好!\n完成第2组\n<color=#FF8933>6 x 2</color>"));
        Assert.Equal("<i>a</i>", RichText.Strip("<i>a</i>"));
    }
}
