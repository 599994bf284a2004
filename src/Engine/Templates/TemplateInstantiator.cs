using System.Reflection;

namespace Zumvo.Engine;

/// <summary>
/// Builds objects from a template in two passes. First the whole tree with its rect transforms and components,
/// under a root kept inactive, so no Awake runs yet; then every member is set; then the root takes its saved
/// active flag, so Awake and OnEnable already see their values. A component that cannot be constructed ends
/// the build and leaves nothing behind; an asset that cannot be loaded or a setter that throws is logged and
/// that member keeps its default.
/// </summary>
internal static class TemplateInstantiator
{
    public static GameObject? Instantiate(Template template, World world, GameObject? parent)
    {
        if (parent is not null && (parent.Destroyed || parent.World != world))
        {
            Log.Error($"template '{template.Key}': the parent {parent} is destroyed or belongs to another world");
            return null;
        }
        var rootNode = template.Root;
        var root = parent?.CreateChild(rootNode.Name) ?? world.CreateObject(rootNode.Name);
        root.SetActive(false);
        var context = new TemplateInstanceContext(template.Loader);
        var made = new List<(TemplateComponent Component, Component Instance)>();
        try
        {
            Build(rootNode, root, context, made);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error($"template '{template.Key}': building {root} failed: {inner.GetType().Name}: {inner.Message}");
            world.Destroy(root);
            return null;
        }
        foreach (var (entry, instance) in made)
        {
            foreach (var assignment in entry.Members) Assign(assignment, instance, context);
        }
        root.SetActive(rootNode.Active);
        return root;
    }

    private static void Build(TemplateNode node, GameObject go, TemplateInstanceContext context, List<(TemplateComponent, Component)> made)
    {
        context.Objects[node] = go;
        go.Tag = node.Tag;
        if (node.Rect is { } rect) rect.Apply(go.AddComponent<RectTransform>());
        foreach (var entry in node.Components)
        {
            Component instance;
            try
            {
                instance = (Component)Activator.CreateInstance(entry.Type)!;
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new InvalidOperationException($"{entry.Path}: creating {entry.Type.Name} failed: {inner.Message}", inner);
            }
            go.AddComponent(instance);
            made.Add((entry, instance));
        }
        foreach (var childNode in node.Children)
        {
            var child = go.CreateChild(childNode.Name);
            child.SetActive(childNode.Active);
            Build(childNode, child, context, made);
        }
    }

    private static void Assign(MemberAssignment assignment, Component instance, TemplateInstanceContext context)
    {
        try
        {
            var value = assignment.Value.Create(context);
            if (!ReferenceEquals(value, TemplateValue.Skip)) assignment.Member.Set(instance, value);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error($"template '{assignment.SourceKey}': {assignment.Path}: setting {instance.GetType().Name}.{assignment.Member.Name} failed: {inner.Message}");
        }
    }
}
