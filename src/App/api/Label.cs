/// <summary>The lobby label of one game card.</summary>
public sealed class Label
{
    /// <summary>Game identifier (1001, 1002, 1003); read from a JSON number or text.</summary>
    public int fid;

    /// <summary>Image URL of the label.</summary>
    public string? labelImage;
}
