namespace Zumvo.Engine;

/// <summary>
/// Turns the nodes of one file into the final tree: a node with "base" starts as a copy of that template's
/// tree and the file's values are laid over it (name, active, tag, rect values one by one; a component of a
/// type the base already has gets its members replaced or added, others are appended; a child without "base"
/// whose name matches a base child is merged into it, others are appended). Then binds the file's "@"
/// references to nodes of the final tree. Bases that include themselves, directly or through others, are errors.
/// </summary>
internal static class TemplateComposer
{
    public static TemplateNode? Compose(TemplateFileNode fileRoot, string rootName, TemplateParseContext ctx)
    {
        var root = Build(fileRoot, rootName, ctx);
        if (root is null) return null;
        foreach (var reference in ctx.References) Bind(reference, root, ctx);
        return root;
    }

    private static TemplateNode? Build(TemplateFileNode fileNode, string? defaultName, TemplateParseContext ctx)
    {
        TemplateNode node;
        if (fileNode.BaseKey is { } baseKey)
        {
            var at = TemplateJson.Member(fileNode.Path, "base");
            var inProgress = ctx.Loader.TemplatesInProgress;
            if (inProgress.Contains(baseKey))
            {
                var cycle = inProgress.SkipWhile(k => k != baseKey).Append(baseKey);
                ctx.Error(at, $"template \"{baseKey}\" includes itself ({string.Join(" -> ", cycle)})");
                return null;
            }
            if (ctx.Loader.Load<Template>(baseKey) is not { } baseTemplate)
            {
                ctx.Error(at, $"base template \"{baseKey}\" could not be loaded");
                return null;
            }
            node = baseTemplate.Root.CloneTree();
            if (defaultName is not null) node.Name = defaultName;
        }
        else
        {
            node = new TemplateNode(defaultName ?? fileNode.Name ?? "GameObject");
        }
        Apply(fileNode, node, ctx);
        return node;
    }

    private static void Apply(TemplateFileNode fileNode, TemplateNode node, TemplateParseContext ctx)
    {
        if (fileNode.Name is { } name) node.Name = name;
        if (fileNode.Active is { } active) node.Active = active;
        if (fileNode.Tag is { } tag) node.Tag = tag;
        if (fileNode.Rect is { } rect) node.Rect = node.Rect?.Overlay(rect) ?? rect;

        var inherited = node.Components.ToList();
        foreach (var component in fileNode.Components)
        {
            var match = inherited.FirstOrDefault(c => c.Type == component.Type);
            if (match is null)
            {
                node.Components.Add(component);
                continue;
            }
            inherited.Remove(match);
            foreach (var member in component.Members) match.Assign(member);
        }

        var inheritedChildren = node.Children.ToList();
        foreach (var child in fileNode.Children)
        {
            var match = child.BaseKey is null ? inheritedChildren.FirstOrDefault(c => c.Name == child.Name) : null;
            if (match is not null)
            {
                inheritedChildren.Remove(match);
                Apply(child, match, ctx);
            }
            else if (Build(child, null, ctx) is { } built)
            {
                node.Children.Add(built);
            }
        }
    }

    private static void Bind(ReferenceValue reference, TemplateNode root, TemplateParseContext ctx)
    {
        var target = root.Find(reference.Path);
        if (target is null)
        {
            ctx.Error(reference.JsonPath, $"\"@{reference.Path}\" names no object of this template");
            return;
        }
        if (reference.TargetType != typeof(GameObject)
            && !target.Components.Any(c => reference.TargetType.IsAssignableFrom(c.Type))
            && !(target.Rect is not null && reference.TargetType.IsAssignableFrom(typeof(RectTransform))))
        {
            ctx.Error(reference.JsonPath, $"\"@{reference.Path}\" has no {reference.TargetType.Name} component");
            return;
        }
        reference.Target = target;
    }
}
