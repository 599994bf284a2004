using System.Collections;
using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A node of the string-keyed tree that <see cref="CSVUtil.FromCSV"/> builds: its own text <see cref="str"/>
/// (none for a node made on demand) and its children <see cref="data"/>. Reading never fails: a missing key
/// yields a new empty node stored under it.
/// </summary>
public sealed class CSVData : IEnumerable<KeyValuePair<string, CSVData>>
{
    /// <summary>The node's own text; none for an inner node made on demand.</summary>
    public string? str;

    /// <summary>The children by key.</summary>
    public Dictionary<string, CSVData> data = new(StringComparer.Ordinal);

    private string where = "CSV";

    /// <summary>An empty node.</summary>
    public CSVData() { }

    /// <summary>A leaf holding <paramref name="text"/>.</summary>
    public CSVData(string? text) => str = text;

    /// <summary>The child under <paramref name="key"/>, made empty and stored first when there is none.</summary>
    public CSVData this[string key]
    {
        get
        {
            if (data.TryGetValue(key, out var child)) return child;
            child = new CSVData { where = $"{where}[{key}]" };
            data[key] = child;
            return child;
        }
        set
        {
            value ??= new CSVData();
            value.where = $"{where}[{key}]";
            data[key] = value;
        }
    }

    /// <summary>The child under the decimal text of <paramref name="key"/>.</summary>
    public CSVData this[int key]
    {
        get => this[key.ToString(CultureInfo.InvariantCulture)];
        set => this[key.ToString(CultureInfo.InvariantCulture)] = value;
    }

    /// <summary>A leaf holding the text.</summary>
    public static implicit operator CSVData(string? text) => new(text);

    /// <summary>The node's own text.</summary>
    public static implicit operator string?(CSVData? node) => node?.str;

    /// <summary>The node's own text ("" for none).</summary>
    public override string ToString() => str ?? "";

    /// <summary>The text as an integer; <paramref name="fallback"/>, with a log line, when it is missing or not one.</summary>
    public int ToInt(int fallback = 0)
    {
        if (TryGetInt(out var v)) return v;
        Complain("an integer", fallback);
        return fallback;
    }

    /// <summary>The text as a number; <paramref name="fallback"/>, with a log line, when it is missing or not one.</summary>
    public float ToFloat(float fallback = 0f)
    {
        if (TryGetFloat(out var v)) return v;
        Complain("a number", fallback);
        return fallback;
    }

    /// <summary>The text as an integer (invariant culture, surrounding spaces allowed); false when it is missing or not one.</summary>
    public bool TryGetInt(out int value) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The text as a finite number (invariant culture, surrounding spaces allowed); false when it is missing or not one.</summary>
    public bool TryGetFloat(out float value) =>
        float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <inheritdoc />
    public IEnumerator<KeyValuePair<string, CSVData>> GetEnumerator() => data.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Name(string name) => where = name;

    private void Complain<T>(string kind, T fallback) =>
        Log.Warning(str is null
            ? $"{where}: no value; using {fallback}"
            : $"{where}: \"{str}\" is not {kind}; using {fallback}");
}
