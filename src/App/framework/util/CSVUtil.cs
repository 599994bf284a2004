using System.Globalization;
using System.Text;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Reads CSV tables into a <see cref="CSVData"/> tree. Rows end at CR LF, LF or CR (a file that changed its
/// line ends reads the same); empty rows are dropped; a leading byte-order mark is ignored. Cells are
/// separated by ","; a cell that begins with a double quote runs to the closing quote and may hold commas,
/// line breaks and doubled quotes (""), other cells are taken as they stand. The first row names the
/// columns; the first cell of each row is its id.
/// </summary>
public static class CSVUtil
{
    /// <summary>
    /// The root node (its text is the whole input). For every row k, counting from 0 with the header:
    /// root[k] is a leaf holding the row's text, then root[row id][column name] a leaf holding each cell
    /// (a row contributes at most as many cells as there are column names). So row indices and row ids share
    /// the root's keys, and a later row's index replaces the node of an earlier row with that id.
    /// <paramref name="name"/> names the table in log lines.
    /// </summary>
    public static CSVData FromCSV(string? txt, string name = "CSV")
    {
        var root = new CSVData(txt);
        root.Name(name);
        if (txt is null)
        {
            Log.Warning($"{name}: no text to read");
            return root;
        }
        var rows = ReadRows(txt.StartsWith('\uFEFF') ? txt[1..] : txt, name);
        if (rows.Count == 0) return root;
        var header = rows[0].Cells;
        for (var k = 0; k < rows.Count; k++)
        {
            var (text, cells) = rows[k];
            root[k.ToString(CultureInfo.InvariantCulture)] = new CSVData(text);
            var row = root[cells[0]];
            for (var i = 0; i < cells.Count && i < header.Count; i++) row[header[i]] = new CSVData(cells[i]);
        }
        return root;
    }

    private static List<(string Text, List<string> Cells)> ReadRows(string text, string name)
    {
        var rows = new List<(string, List<string>)>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var rowStart = 0;
        var i = 0;
        var n = text.Length;
        while (true)
        {
            cell.Clear();
            if (i < n && text[i] == '"')
            {
                i++;
                var closed = false;
                while (i < n)
                {
                    if (text[i] != '"') { cell.Append(text[i++]); continue; }
                    if (i + 1 < n && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                    i++;
                    closed = true;
                    break;
                }
                if (!closed) Log.Warning($"{name}: the quoted cell in row {rows.Count} is not closed; it runs to the end of the text");
            }
            // Unquoted text, or whatever follows a closing quote, runs to the next comma or line end.
            while (i < n && text[i] is not (',' or '\r' or '\n')) cell.Append(text[i++]);
            cells.Add(cell.ToString());
            if (i < n && text[i] == ',')
            {
                i++;
                continue;
            }

            var rowText = text[rowStart..i];
            if (rowText.Length > 0) rows.Add((rowText, cells));
            cells = [];
            if (i >= n) break;
            i += text[i] == '\r' && i + 1 < n && text[i + 1] == '\n' ? 2 : 1;
            rowStart = i;
            if (i >= n) break;
        }
        return rows;
    }
}
