/*
 * Checks `TextGenerator`, which turns a string and a `TextSettings` into lines, characters and
 * glyph quads. Tests usually go through `Layout`, which populates a new generator, and start from
 * `Settings`, varying one or two values with a `with` expression. The rect starts at (0, 0) with y
 * up, so the first line's top equals the rect's height when aligned to the top, and later lines
 * have smaller values. Expected numbers follow from the fake font's fixed metrics, which scale
 * with the font size.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

/// <summary>Layout with <see cref="FakeFont"/> at size 20: narrow glyphs 10 wide, CJK 20, lines 25 high with the
/// baseline 17.5 below the line's top.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// Shared by the tests, some of which compare its textures by reference.
    /// </summary>
    private static readonly FakeFont Font = new();

    private static TextSettings Settings(float width = 100, float height = 100) => new()
    {
        Font = Font,
        FontSize = 20,
        Rect = new RectF(0, 0, width, height),
    };

    private static TextGenerator Layout(string text, TextSettings s)
    {
        var g = new TextGenerator();
        g.Populate(text, s);
        return g;
    }

    /// <summary>The visible text of each line, trailing spaces and newlines trimmed.</summary>
    private static string[] Lines(TextGenerator g, string visible) =>
        g.Lines.Select(l =>
        {
            // A line with no characters, such as the one after a final newline, has nothing to
            // index, so it is handled before the lookups.
            if (l.CharacterCount == 0) return "";
            var first = g.Characters[l.FirstCharacter].Index;
            var last = g.Characters[l.FirstCharacter + l.CharacterCount - 1];
            // A character's index points at its first UTF-16 unit. An emoji takes two, so the end
            // must move by 2 or the slice would cut the pair in half.
            var end = Math.Min(visible.Length, last.Index + (char.IsHighSurrogate(visible[last.Index]) ? 2 : 1));
            return visible[first..end].TrimEnd(' ', '\n', '\r');
        }).ToArray();

    /// <summary>
    /// "ab" forms a block 20 wide and 25 high in a 100 x 100 rect. Right alignment starts at 100 -
    /// 20 = 80, and the vertical middle puts the top at 50 + 12.5 = 62.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 100f)]
    [InlineData(TextAnchor.UpperRight, 80f, 100f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 62.5f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 62.5f)]
    [InlineData(TextAnchor.LowerRight, 80f, 25f)]
    [InlineData(TextAnchor.LowerCenter, 40f, 25f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor anchor, float x, float top)
    {
        var g = Layout("ab", Settings() with { Alignment = anchor });

        var line = Assert.Single(g.Lines);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
        // From the line's top it is 17.5 down to the baseline and 5 more to the bottom of the
        // glyph's quad, which is 20 high.
        Assert.Equal(new RectF(x, top - 2.5f - 15f - 5f, 10, 20), g.Quads[0].Rect);
    }

    [Fact]
    public void CentringUsesEachLinesOwnWidthWithoutTrailingSpaces()
    {
        var g = Layout("aaaa bb", Settings(50) with { Alignment = TextAnchor.UpperCenter });

        Assert.Equal(2, g.Lines.Count);
        Assert.Equal(5f, g.Lines[0].X, 3); // "aaaa" is 40 wide; its trailing space does not count
        Assert.Equal(15f, g.Lines[1].X, 3);
    }

    /// <summary>
    /// A line may fill the width exactly: "hello world" fits 110 but not 109. A word wider than the
    /// rect moves to its own line and is then split. Closing punctuation may not begin a line, so
    /// at width 40 "好" is carried down to stay with its comma although "你好" would fit. A comma or
    /// opening bracket well along the line is preferred as the break; one after 2 of 12 characters
    /// is passed over and the line is filled instead.
    /// </summary>
    public static TheoryData<string, float, string[]> Wrapping => new()
    {
        { "hello world foo", 115, ["hello world", "foo"] },
        { "hello world foo", 110, ["hello world", "foo"] },
        { "hello world foo", 109, ["hello", "world foo"] },
        { "abcdefghij", 45, ["abcd", "efgh", "ij"] },
        { "a bcdefghij", 45, ["a", "bcde", "fghi", "j"] },
        { "你好世界你好", 50, ["你好", "世界", "你好"] },
        { "你好，世界。", 40, ["你", "好，", "世", "界。"] },
        { "你好，世界。", 60, ["你好，", "世界。"] },
        { "未找到摄像头，已改用模拟身体", 240, ["未找到摄像头，", "已改用模拟身体"] }, // a phrase, not a word, is split
        { "好，未找到可用的摄像头已改用模拟身体", 240, ["好，未找到可用的摄像头已", "改用模拟身体"] }, // too early a comma is not taken
        { "请站远一点（让全身入镜）", 200, ["请站远一点", "（让全身入镜）"] },
        { "跳绳 jump rope", 100, ["跳绳 jump", "rope"] },
        { "目标500个", 45, ["目标", "500", "个"] },
        { "a\nb", 100, ["a", "b"] },
        { "a\n\nb", 100, ["a", "", "b"] },
        { "a\n", 100, ["a", ""] },
        { "ab\r\ncd", 100, ["ab", "cd"] },
        { "a😀b", 100, ["a😀b"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void WrapsAtWordsForLatinAndAnywhereForCjk(string text, float width, string[] expected)
    {
        // Vertical overflow is allowed so that the rect's height cannot drop lines and hide a
        // wrapping error.
        var g = Layout(text, Settings(width) with { VerticalOverflow = VerticalOverflow.Overflow });
        Assert.Equal(expected, Lines(g, text));
    }

    [Fact]
    public void OverflowBreaksOnlyAtNewlines()
    {
        var g = Layout("hello world foo\nbar", Settings(30) with { HorizontalOverflow = HorizontalOverflow.Overflow });
        Assert.Equal(["hello world foo", "bar"], Lines(g, "hello world foo\nbar"));
        Assert.Equal(150, g.Extent.X, 3);
    }

    /// <summary>
    /// Spacing scales the step between line tops, not the height of the line itself. Three lines
    /// measure 25 + 2 * 25 * spacing, so 1.5 gives 100 and 0.5 gives 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 75f)]
    [InlineData(1.5f, 100f)]
    [InlineData(0.5f, 50f)]
    public void LineSpacingScalesTheDistanceBetweenLines(float spacing, float height)
    {
        var g = Layout("a\nb\nc", Settings(100, 200) with { LineSpacing = spacing });

        Assert.Equal(3, g.Lines.Count);
        Assert.Equal(200 - 25 * spacing, g.Lines[1].Top, 3);
        Assert.Equal(height, g.Extent.Y, 3);
    }

    /// <summary>
    /// A height of 60 holds two lines of 25, and 75 holds exactly three. At 10 not even one fits,
    /// yet the first line is kept and the text is still reported as truncated.
    /// </summary>
    [Theory]
    [InlineData(VerticalOverflow.Truncate, 60f, 2, true)]
    [InlineData(VerticalOverflow.Truncate, 75f, 3, false)]
    [InlineData(VerticalOverflow.Truncate, 10f, 1, true)]
    [InlineData(VerticalOverflow.Overflow, 60f, 3, false)]
    public void TruncationDropsLinesThatDoNotFit(VerticalOverflow mode, float height, int lines, bool truncated)
    {
        var g = Layout("a\nb\nc", Settings(100, height) with { VerticalOverflow = mode });

        Assert.Equal(lines, g.Lines.Count);
        Assert.Equal(truncated, g.Truncated);
        Assert.Equal(lines, g.Quads.Count);
    }

    /// <summary>
    /// The larger run sets the line height, 50, and the baseline, 35 below the top. Both glyphs
    /// stand on that baseline, so their quads reach 10 and 5 below it.
    /// </summary>
    [Fact]
    public void SizeTagsScaleGlyphsAndTheLineHeight()
    {
        var g = Layout("<size=40>A</size>b", Settings(200));

        var line = Assert.Single(g.Lines);
        Assert.Equal(50, line.Height, 3);
        Assert.Equal(100 - 5 - 30, line.Baseline, 3);
        Assert.Equal(new RectF(0, line.Baseline - 10, 20, 40), g.Quads[0].Rect);
        Assert.Equal(new RectF(20, line.Baseline - 5, 10, 20), g.Quads[1].Rect);
    }

    [Fact]
    public void ColourTagsColourTheirGlyphsOnly()
    {
        var g = Layout("a<color=#FF8933>b</color>c", Settings());
        Assert.Equal([null, new Color(0xFF, 0x89, 0x33), null], g.Quads.Select(q => q.Color));
    }

    /// <summary>
    /// The missing character takes the width of a space, 10, so "b" starts at 20 and the line
    /// measures 30 with just two quads.
    /// </summary>
    [Fact]
    public void AMissingGlyphDrawsNothingButAdvancesBySpace()
    {
        var g = Layout("a§b", Settings());

        Assert.Equal(2, g.Quads.Count);
        Assert.Equal(20, g.Quads[1].Rect.X, 3);
        Assert.Equal(30, g.Lines[0].Width, 3);
    }

    /// <summary>
    /// Quads are ordered by texture and then by text position, so a quad's index is not a
    /// character's index. The x values show the original places: the CJK glyphs at 10 and 40 sit
    /// between the Latin ones.
    /// </summary>
    [Fact]
    public void QuadsAreGroupedByAtlasTexture()
    {
        var g = Layout("a你b好c", Settings(200));

        Assert.Equal(new[] { "latin", "latin", "latin", "cjk", "cjk" }, g.Quads.Select(q => q.Texture.ToString()));
        Assert.Equal([0f, 30f, 60f, 10f, 40f], g.Quads.Select(q => q.Rect.X));
    }

    [Fact]
    public void BoldRunsUseTheBoldFace()
    {
        var bold = new FakeFont();
        var g = Layout("a<b>b</b>", Settings() with { BoldFont = bold });
        Assert.Same(Font.Latin, g.Quads[0].Texture);
        Assert.Same(bold.Latin, g.Quads[1].Texture);
    }

    /// <summary>
    /// With rich text off, the eight characters of the string, tags included, get a quad each.
    /// </summary>
    [Fact]
    public void PlainTextShowsTagsAsWritten()
    {
        var g = Layout("<b>x</b>", Settings(200) with { RichText = false });
        Assert.Equal(8, g.Quads.Count);
    }

    /// <summary>
    /// Preferred width ignores the rect's 60 and measures one unwrapped line, 110. Preferred height
    /// does wrap at 60, giving two lines, unless horizontal overflow is allowed. Tags affect the
    /// size but add no width: three glyphs at size 40 make 60.
    /// </summary>
    [Fact]
    public void PreferredSizesMeasureUnwrappedWidthAndWrappedHeight()
    {
        var g = new TextGenerator();
        var s = Settings(60);

        Assert.Equal(110, g.GetPreferredWidth("hello world", s), 3);
        Assert.Equal(50, g.GetPreferredHeight("hello world", s), 3);
        Assert.Equal(25, g.GetPreferredHeight("hello world", s with { HorizontalOverflow = HorizontalOverflow.Overflow }), 3);
        Assert.Equal(0, g.GetPreferredHeight("", s));
        Assert.Equal(60, g.GetPreferredWidth("<size=40>abc</size>", s), 3);
    }

    [Theory]
    [InlineData(true, 100f, 25f, 8f, 20f)]
    [InlineData(true, 50f, 25f, 8f, 10f)]
    [InlineData(true, 40f, 60f, 8f, 16f)]
    [InlineData(true, 30f, 25f, 12f, 12f)]
    [InlineData(false, 60f, 100f, 8f, 12f)]
    public void BestFitShrinksToTheLargestSizeThatFits(bool wrap, float width, float height, float min, float expected)
    {
        var s = Settings(width, height) with
        {
            BestFit = true,
            MinFontSize = min,
            HorizontalOverflow = wrap ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow,
        };
        var g = Layout("abcdefghij", s);
        Assert.Equal(expected, g.FontSizeUsed);
        Assert.Equal(expected / 2, g.Characters[1].X - g.Characters[0].X, 3);
    }

    /// <summary>
    /// Indices count the newline: it is 5, the second line starts at 6, and 8 is the end of the
    /// text. A point picks the nearer side of a glyph, so 14 gives index 1 and 16 gives 2. Past the
    /// end of a line the result is that line's end, before its newline, and a point below the text
    /// uses the last line.
    /// </summary>
    [Fact]
    public void CaretAndHitTestingMapBetweenIndicesAndPositions()
    {
        var g = Layout("ab cd\nef", Settings(100));

        Assert.Equal(new RectF(20, 75, 2, 25), g.GetCaretRect(2, 2));
        Assert.Equal(new RectF(50, 75, 2, 25), g.GetCaretRect(5, 2)); // before the newline
        Assert.Equal(new RectF(0, 50, 2, 25), g.GetCaretRect(6, 2));
        Assert.Equal(new RectF(20, 50, 2, 25), g.GetCaretRect(8, 2));
        Assert.Equal(1, g.GetCharacterIndex(new Vector2(14, 90)));
        Assert.Equal(2, g.GetCharacterIndex(new Vector2(16, 90)));
        Assert.Equal(5, g.GetCharacterIndex(new Vector2(95, 90)));
        Assert.Equal(8, g.GetCharacterIndex(new Vector2(95, 60)));
        Assert.Equal(7, g.GetCharacterIndex(new Vector2(12, -40)));
    }

    /// <summary>
    /// With no line to lean on, the caret still takes a line's height of 25 and is aligned like
    /// text of zero width: x at 50 and y at (100 - 25) / 2 = 37.5.
    /// </summary>
    [Fact]
    public void EmptyTextHasACaretPlacedByTheAlignment()
    {
        var g = Layout("", Settings(100) with { Alignment = TextAnchor.MiddleCenter });

        Assert.Empty(g.Lines);
        Assert.Equal(new RectF(50, 37.5f, 2, 25), g.GetCaretRect(0, 2));
        Assert.Equal(0, g.GetCharacterIndex(new Vector2(10, 10)));
    }

    /// <summary>
    /// Just the sign of the estimate is checked, so its exact values may change without breaking
    /// this test.
    /// </summary>
    [Fact]
    public void WithoutAFontItMeasuresAnEstimateAndDrawsNothing()
    {
        var g = new TextGenerator();
        var s = new TextSettings { FontSize = 20, Rect = new RectF(0, 0, 100, 100) };

        g.Populate("hello 你好", s);

        Assert.Empty(g.Quads);
        Assert.Single(g.Lines);
        Assert.True(g.GetPreferredWidth("hello 你好", s) > 0);
        Assert.True(g.GetPreferredHeight("hello 你好", s) > 0);
    }
}
