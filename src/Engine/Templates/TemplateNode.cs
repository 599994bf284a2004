namespace Zumvo.Engine;

/// <summary>One object of a parsed template, after bases are merged: what <see cref="TemplateInstantiator"/> builds.</summary>
internal sealed class TemplateNode
{
    public TemplateNode(string name) => Name = name;

    public string Name { get; set; }

    public bool Active { get; set; } = true;

    public string Tag { get; set; } = "Untagged";

    public TemplateRect? Rect { get; set; }

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];

    /// <summary>A deep copy whose references point into the copy.</summary>
    public TemplateNode CloneTree()
    {
        var map = new Dictionary<TemplateNode, TemplateNode>();
        var copy = CopyShape(map);
        foreach (var (original, clone) in map)
        {
            foreach (var c in original.Components) clone.Components.Add(c.Clone(map));
        }
        return copy;
    }

    /// <summary>The descendant at a slash path of names (first match per step), or none; "" is this node.</summary>
    public TemplateNode? Find(string path)
    {
        var node = this;
        if (path.Length == 0) return node;
        foreach (var part in path.Split('/'))
        {
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    private TemplateNode CopyShape(Dictionary<TemplateNode, TemplateNode> map)
    {
        var copy = new TemplateNode(Name) { Active = Active, Tag = Tag, Rect = Rect };
        map[this] = copy;
        foreach (var child in Children) copy.Children.Add(child.CopyShape(map));
        return copy;
    }
}
