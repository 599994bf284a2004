namespace Zumvo.Engine;

/// <summary>A component of a template node: its type and the members the file sets, in file order.</summary>
internal sealed class TemplateComponent
{
    public TemplateComponent(Type type, string sourceKey, string path)
    {
        Type = type;
        SourceKey = sourceKey;
        Path = path;
    }

    public Type Type { get; }

    /// <summary>The template file that declared the component (a base's key for inherited ones).</summary>
    public string SourceKey { get; }

    public string Path { get; }

    public List<MemberAssignment> Members { get; } = [];

    /// <summary>Sets a member, replacing an earlier assignment of the same member.</summary>
    public void Assign(MemberAssignment assignment)
    {
        var at = Members.FindIndex(m => m.Member.Name == assignment.Member.Name);
        if (at >= 0) Members[at] = assignment; else Members.Add(assignment);
    }

    public TemplateComponent Clone(IReadOnlyDictionary<TemplateNode, TemplateNode> map)
    {
        var copy = new TemplateComponent(Type, SourceKey, Path);
        foreach (var m in Members) copy.Members.Add(m with { Value = m.Value.Clone(map) });
        return copy;
    }
}
