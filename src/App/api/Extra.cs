/// <summary>Game-specific figures of a record.</summary>
public sealed class Extra
{
    /// <summary>The fruit-slice score; 0 for the other games.</summary>
    public int score;
}
