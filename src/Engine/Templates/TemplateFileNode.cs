namespace Zumvo.Engine;

/// <summary>A node as one template file writes it, before its "base" is merged in; unset values are null.</summary>
internal sealed class TemplateFileNode(string path)
{
    /// <summary>JSON path of the node in its file.</summary>
    public string Path { get; } = path;

    public string? Name { get; set; }

    public bool? Active { get; set; }

    public string? Tag { get; set; }

    public string? BaseKey { get; set; }

    public TemplateRect? Rect { get; set; }

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateFileNode> Children { get; } = [];
}
