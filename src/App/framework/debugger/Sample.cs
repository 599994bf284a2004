namespace Plinth;

/// <summary>One object found by a memory sample: name, type, bytes (0 where the platform cannot tell) and whether it looks like a duplicate of the one before.</summary>
public sealed class Sample(string name, string type, long size)
{
    public string Name { get; } = name;
    public string Type { get; } = type;
    public long Size { get; } = size;
    public bool HighLight { get; set; }

    /// <summary>The size as the list shows it ("—" for 0), made once.</summary>
    public string SizeText => sizeText ??= Size > 0 ? UnitConvert.ByteConvert(Size) : "—";

    private string? sizeText;
}
