/*
 * Turns one settings row of a CSV table into an immutable record that sets the pace of the Arcade
 * spawner. Parse finds the row by its key, reads seven cells through small typed readers that give
 * null on failure, and builds the record only when all of them succeed. Table and built-in values
 * are not mixed: one bad cell replaces the whole line with BuiltIn and logs a warning.
 */
using System.Globalization;
using Plinth;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>The Arcade spawner's values: ranges (minimum, maximum) and per-stage steps, from the "XXX" line of the
/// "FruitSliceConfig" table.</summary>
public sealed record FruitSliceConfig(
    (float Min, float Max) GroupInterval,
    (float Min, float Max) createInteral,
    (int Min, int Max) CreatNum,
    (int Min, int Max) CreatGroupNum,
    float GroupIntervalstep,
    float createInteralstep,
    int CreatNumstep)
{
    public const string Name = "FruitSliceConfig";
    public const string Line = "XXX";

    /// <summary>The text asset's path under the assets root.</summary>
    public const string AssetPath = "Assets/Games/FruitSlice/Config/FruitSliceConfig.csv";

    /// <summary>Values used when the table or its line cannot be read.</summary>
    public static FruitSliceConfig BuiltIn { get; } = new((2.0f, 3.0f), (0.4f, 0.7f), (1, 3), (2, 4), 0.2f, 0.05f, 1);

    /// <summary>Reads <paramref name="text"/>; a missing or malformed line logs and gives <see cref="BuiltIn"/>.</summary>
    public static FruitSliceConfig Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"{Name}: no table; using the built-in values");
            return BuiltIn;
        }
        var root = CSVUtil.FromCSV(text, Name);
        if (!root.data.TryGetValue(Line, out var row))
        {
            Log.Warning($"{Name}: no line \"{Line}\"; using the built-in values");
            return BuiltIn;
        }
        // Each pattern fails on null, so a single unreadable cell, such as "1.5" under CreatNum,
        // discards the other six as well.
        if (FloatPair(row, "GroupInterval") is { } gi && FloatPair(row, "createInteral") is { } ci
            && IntPair(row, "CreatNum") is { } cn && IntPair(row, "CreatGroupNum") is { } cg
            && Float(row, "GroupIntervalstep") is { } gis && Float(row, "createInteralstep") is { } cis
            && Int(row, "CreatNumstep") is { } cns)
        {
            return new FruitSliceConfig(gi, ci, cn, cg, gis, cis, cns);
        }
        Log.Warning($"{Name}: line \"{Line}\" is malformed; using the built-in values");
        return BuiltIn;
    }

    /// <summary>
    /// A missing column and a null cell both give null, which the readers below pass on as a
    /// failure.
    /// </summary>
    private static string? Cell(CSVData row, string column) =>
        row.data.TryGetValue(column, out var c) ? c.str?.Trim() : null;

    private static (float, float)? FloatPair(CSVData row, string column)
    {
        // A range cell holds two numbers split by a bar: "2.0|3.0" gives (2, 3). Parts past the
        // second are ignored, and the order of the two is not checked.
        var parts = Cell(row, column)?.Split('|');
        if (parts is not { Length: >= 2 }) return null;
        return ParseFloat(parts[0]) is { } a && ParseFloat(parts[1]) is { } b ? (a, b) : null;
    }

    /// <summary>
    /// The spawner draws integers below the maximum, so "2|4" for CreatGroupNum means 2 or 3
    /// groups.
    /// </summary>
    private static (int, int)? IntPair(CSVData row, string column)
    {
        var parts = Cell(row, column)?.Split('|');
        if (parts is not { Length: >= 2 }) return null;
        return ParseInt(parts[0]) is { } a && ParseInt(parts[1]) is { } b ? (a, b) : null;
    }

    private static float? Float(CSVData row, string column) => ParseFloat(Cell(row, column));

    private static int? Int(CSVData row, string column) => ParseInt(Cell(row, column));

    /// <summary>
    /// The invariant culture reads "0.5" alike on every machine; NaN and infinity are refused
    /// because these values become waiting times.
    /// </summary>
    private static float? ParseFloat(string? s) =>
        float.TryParse(s?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    private static int? ParseInt(string? s) =>
        int.TryParse(s?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
