/*
 * Tests CSVUtil.FromCSV and the CSVData tree it returns, where a row can be reached by its id or
 * its index and a cell by its column name. Reading a missing node adds an empty one, so the order
 * of reads and whole-tree checks matters in these tests.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class CSVUtilTests
{
    private const string Table = "id,a,b\r\n1,a1,b1\r\n2,a2,b2";

    /// <summary>
    /// Variants of one table; apart from line ends, blank lines and the byte-order mark they hold
    /// the same text.
    /// </summary>
    public static TheoryData<string, string> LineEnds() => new()
    {
        { "CR LF", Table },
        { "bare LF", Table.Replace("\r\n", "\n") },
        { "old Mac CR", Table.Replace("\r\n", "\r") },
        { "trailing line end", Table + "\r\n" },
        { "blank lines between rows", Table.Replace("\r\n", "\r\n\r\n") + "\n\n" },
        { "byte-order mark", "\uFEFF" + Table },
        { "mixed", "id,a,b\n1,a1,b1\r\n2,a2,b2\n" },
    };

    [Theory]
    [MemberData(nameof(LineEnds))]
    public void ReadsTheSameTableWhateverTheLineEnds(string what, string text)
    {
        var t = CSVUtil.FromCSV(text);

        // Compared before any lookup, because reading the missing row "3" below changes the tree.
        Assert.True(Flatten(CSVUtil.FromCSV(Table)) == Flatten(t), what);
        Assert.Equal("b2", (string?)t["2"]["b"]);
        // An index gives the raw text of a row, with the header as row 0.
        Assert.Equal("1,a1,b1", t[1].str);
        Assert.Equal("id,a,b", t[0].str);
        Assert.Null(t["3"]["a"].str);
        Assert.True(t.data.ContainsKey("3"), "reading a missing row stores an empty node under it");
    }

    [Fact]
    public void QuotedCellsHoldCommasQuotesAndLineBreaks()
    {
        var t = CSVUtil.FromCSV("id,name,note\r\n7,\"Kabi, the green\",\"say \"\"hi\"\"\nthen go\"\r\n8,plain,\"\"\r\n");

        Assert.Equal("Kabi, the green", t["7"]["name"].str);
        // In a cell the doubled quotes become single ones and the line break stays; the row's str
        // keeps the quoting as written.
        Assert.Equal("say \"hi\"\nthen go", t["7"]["note"].str);
        Assert.Equal("", t["8"]["note"].str);
        Assert.Equal("7,\"Kabi, the green\",\"say \"\"hi\"\"\nthen go\"", t[1].str);
        Assert.Equal("8,plain,\"\"", t[2].str);
    }

    [Fact]
    public void AnUnclosedQuoteRunsToTheEndWithALogLine()
    {
        using var log = Log.Capture();

        var t = CSVUtil.FromCSV("id,a\r\n1,\"open\r\n2,x", "FruitSliceConfig");

        // The quote swallows the line end and the whole second row, so 2,x becomes part of the
        // cell.
        Assert.Equal("open\r\n2,x", t["1"]["a"].str);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("FruitSliceConfig") && l.Message.Contains("not closed"));
    }

    [Fact]
    public void ALaterRowIndexReplacesTheNodeOfAnEarlierRowWithThatId()
    {
        // Row 1 has the id "2"; row 2's text is then stored under "2", replacing row 1's cells.
        var t = CSVUtil.FromCSV("id,a\r\n2,first\r\n9,second");

        Assert.Equal("9,second", t["2"].str);
        Assert.Null(t["2"]["a"].str);
        Assert.Equal("second", t["9"]["a"].str);
    }

    [Fact]
    public void ExtraCellsBeyondTheHeaderAreDroppedAndMissingOnesStayEmpty()
    {
        var t = CSVUtil.FromCSV("id,a\r\n1,x,extra\r\n2");

        Assert.Equal(["id", "a"], t["1"].data.Keys);
        // A short row still gets the cells it has; the missing one reads as null.
        Assert.Equal("2", t["2"]["id"].str);
        Assert.Null(t["2"]["a"].str);
    }

    /// <summary>
    /// Spaces around a number are accepted. A fraction or an exponent is no int, so the fallback -1
    /// is returned there; 1,5 and NaN fail for both types.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12, 12f)]
    [InlineData("0.3", -1, 0.3f)]
    [InlineData("1e3", -1, 1000f)]
    [InlineData("1,5", -1, -1f)]
    [InlineData("NaN", -1, -1f)]
    [InlineData(null, -1, -1f)]
    public void TypedGettersReadInvariantNumbersAndLogWhereABadCellIs(string? cell, int asInt, float asFloat)
    {
        // The cell is quoted so that the comma in 1,5 does not split it.
        var t = CSVUtil.FromCSV("id,speed\r\nXXX,\"" + cell + "\"", "FruitSliceConfig");
        // For null the speed column itself is missing, and the log line must still name the cell.
        if (cell is null) t = CSVUtil.FromCSV("id\r\nXXX", "FruitSliceConfig");
        using var log = Log.Capture();

        Assert.Equal(asInt, t["XXX"]["speed"].ToInt(-1));
        Assert.Equal(asFloat, t["XXX"]["speed"].ToFloat(-1f));
        if (asInt == -1) Assert.Contains(log.Lines, l => l.Message.Contains("FruitSliceConfig[XXX][speed]"));
    }

    [Fact]
    public void NoTextGivesAnEmptyRootWithALogLine()
    {
        using var log = Log.Capture();

        var t = CSVUtil.FromCSV(null);

        // Checked before the lookup below, which would add a node.
        Assert.Empty(t.data);
        Assert.Null(t["1"]["a"].str);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Sorted by ordinal key, so two trees compare equal whatever order their entries were added
    /// in; it covers rows and their cells.
    /// </summary>
    private static string Flatten(CSVData root) =>
        string.Join("\n", root.data.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p =>
            p.Key + "=" + p.Value.str + "{" + string.Join(",", p.Value.data.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Key + ":" + c.Value.str)) + "}"));
}
