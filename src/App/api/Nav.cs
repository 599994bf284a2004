/// <summary>One activity banner.</summary>
public sealed class Nav
{
    public string? name;

    /// <summary>Image URL.</summary>
    public string? icon;

    /// <summary>Page URL.</summary>
    public string? url;
}
