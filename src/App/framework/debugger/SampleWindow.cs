/*
 * Holds the last sample of one category and draws it as a scrollable table. The button in OnDraw
 * calls TakeSample, which pulls from the source function, sorts, marks repeats and composes the
 * summary line; later draws only read those results. Until a first sample exists, sampleTime is
 * null and a prompt takes the table's place.
 */
using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The memory samples of one category: taken on request, sorted by size (descending), type and name; a sample equal
/// in name, type and size to the one before it is marked as a possible duplicate. Shows at most
/// <see cref="showSampleCount"/> rows.
/// </summary>
public sealed class SampleWindow(string typeName, Func<IEnumerable<Sample>> source)
{
    public const int showSampleCount = 300;

    private readonly List<Sample> samples = [];
    private readonly string takeLabel = "Take Sample for " + typeName;
    private readonly string firstLabel = "Please take sample for " + typeName + " first";
    private string summary = "";
    private float scroll;

    public string TypeName => typeName;
    public DateTime? sampleTime { get; private set; }
    public long sampleSize { get; private set; }
    public long duplicateSampleSize { get; private set; }
    public int duplicateSampleCount { get; private set; }
    public IReadOnlyList<Sample> Samples => samples;

    /// <summary>Takes a sample now (<paramref name="at"/> is its local time).</summary>
    public void TakeSample(DateTime at)
    {
        samples.Clear();
        sampleSize = duplicateSampleSize = 0;
        duplicateSampleCount = 0;
        foreach (var s in source())
        {
            samples.Add(s);
            sampleSize += s.Size;
        }
        // Ordinal comparison settles ties in size by type, then name. This puts equal samples next
        // to each other, which the duplicate pass below depends on.
        samples.Sort((a, b) => b.Size != a.Size ? b.Size.CompareTo(a.Size)
            : string.CompareOrdinal(a.Type, b.Type) is var t and not 0 ? t
            : string.CompareOrdinal(a.Name, b.Name));
        // The first of a run stays unmarked: three equal samples of 100 bytes give a count of 2
        // and a duplicate size of 200.
        for (var i = 1; i < samples.Count; i++)
        {
            var (p, c) = (samples[i - 1], samples[i]);
            if (p.Name != c.Name || p.Type != c.Type || p.Size != c.Size) continue;
            c.HighLight = true;
            duplicateSampleSize += c.Size;
            duplicateSampleCount++;
        }
        sampleTime = at;
        scroll = 0;
        // Composed once per sample rather than at each draw. Its totals cover the whole sample,
        // including rows beyond the display limit.
        summary = samples.Count.ToString(CultureInfo.InvariantCulture) + " " + typeName + "s (" + UnitConvert.ByteConvert(sampleSize) + ") at " + at.ToString("HH:mm:ss", CultureInfo.InvariantCulture)
            + (duplicateSampleCount > 0 ? ", " + duplicateSampleCount.ToString(CultureInfo.InvariantCulture) + " (" + UnitConvert.ByteConvert(duplicateSampleSize) + ") might be duplicated" : "");
    }

    /// <summary>Scrolls the rows by <paramref name="rows"/>.</summary>
    public void ScrollBy(float rows) => scroll = Math.Max(0, scroll + rows);

    public void OnDraw(DebugGui gui, DebuggerComponent debugger, float x, float y, float width, float height)
    {
        // A click fills the sample before the null check, so the table appears in the same draw.
        if (gui.Button(takeLabel, x, y, width, 22)) TakeSample(debugger.LocalNow());
        if (sampleTime is null)
        {
            gui.Label(firstLabel, x + 4, y + 30, DebugGui.Dim, DebugGui.FontSize, width - 8);
            return;
        }
        gui.Label(summary, x + 4, y + 28, DebugGui.TextColor, DebugGui.FontSize, width - 8);
        var nameWidth = width - 170;
        gui.Label("Name", x + 4, y + 46, DebugGui.Dim);
        gui.Label("Type", x + nameWidth + 4, y + 46, DebugGui.Dim);
        gui.LabelRight("Size", x + width - 4, y + 46, DebugGui.Dim);
        // The title, summary and headings take 64 units; a height of 364 leaves 20 rows of 15. At
        // least one row is kept in a very low area.
        var rows = Math.Max(1, (int)((height - 64) / 15));
        var shown = Math.Min(samples.Count, showSampleCount);
        // Scroll may hold a fraction, which the cast drops. With 50 samples and 20 rows, a scroll
        // of 45 starts at row 30, so the last page stays full. The inner maximum keeps the upper
        // bound from going below 0, where Math.Clamp would throw.
        var first = (int)Math.Clamp(scroll, 0, Math.Max(0, shown - rows));
        for (var i = first; i < Math.Min(shown, first + rows); i++)
        {
            var s = samples[i];
            var ry = y + 62 + (i - first) * 15;
            var color = s.HighLight ? DebugGui.Warning : DebugGui.TextColor;
            gui.Label(s.Name, x + 4, ry, color, DebugGui.FontSize - 1, nameWidth - 6);
            gui.Label(s.Type, x + nameWidth + 4, ry, color, DebugGui.FontSize - 1, 110);
            gui.LabelRight(s.SizeText, x + width - 4, ry, color, DebugGui.FontSize - 1);
        }
    }
}
