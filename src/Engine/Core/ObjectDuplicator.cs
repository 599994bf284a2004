using System.Reflection;

namespace Zumvo.Engine;

/// <summary>
/// Makes the copies of <see cref="World.Instantiate"/> in passes, all under a copy root kept inactive so nothing
/// wakes: the objects with their names, tags and active flags and their components in order; every copied member
/// of every component (<see cref="DuplicateMember"/>, values converted by <see cref="DuplicateMap"/>); once more
/// each plain member that does not read back as the source's (a setter clamped it against a member set later,
/// or another component's setter changed it); the enabled flags; the components' duplication hooks. Then the
/// root takes its active flag. Any exception ends the copy: it is logged and the partial copy destroyed.
/// </summary>
internal static class ObjectDuplicator
{
    public static GameObject? Instantiate(World world, GameObject source, GameObject? parent, bool? active)
    {
        if (source.Destroyed || source.World != world)
        {
            Log.Error($"Instantiate {source}: the source is destroyed or belongs to another world");
            return null;
        }
        if (parent is not null && (parent.Destroyed || parent.World != world))
        {
            Log.Error($"Instantiate {source}: the parent {parent} is destroyed or belongs to another world");
            return null;
        }

        // Taken before anything is made, so a copy placed inside its own source tree is not copied again.
        var nodes = new List<(GameObject Node, Component[] Components)>();
        Collect(source, nodes);

        var scene = source.Scene.IsLoaded ? source.Scene : world.ActiveScene ?? world.CreateScene("Main");
        var root = parent?.CreateChild(source.Name) ?? scene.CreateObject(source.Name);
        root.SetActive(false);
        var map = new DuplicateMap(source, root);
        var step = "";
        try
        {
            var pairs = new List<(Component Source, Component Copy)>();
            foreach (var (node, components) in nodes)
            {
                GameObject copy;
                if (node == source) copy = root;
                else
                {
                    copy = map.Remap(node.Parent)!.CreateChild(node.Name);
                    copy.SetActive(node.ActiveSelf);
                }
                copy.Tag = node.Tag;
                map.Add(node, copy);
                foreach (var c in components)
                {
                    step = $"creating {c.GetType().Name} on {node}";
                    var instance = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                    copy.AddComponent(instance);
                    map.Add(c, instance);
                    pairs.Add((c, instance));
                }
            }

            var plain = new List<(Component Source, Component Copy, DuplicateMember Member, object? Value)>();
            foreach (var (from, to) in pairs)
            {
                foreach (var member in DuplicateMember.Of(from.GetType()))
                {
                    step = $"reading {from.GetType().Name}.{member.Name} on {from.GameObject}";
                    var original = member.Get(from);
                    if (original is Delegate) continue;
                    var value = map.Convert(original, member.Type);
                    step = $"setting {to.GetType().Name}.{member.Name} on the copy of {from.GameObject}";
                    member.Set(to, value);
                    if (!IsFresh(original, value)) plain.Add((from, to, member, value));
                }
            }
            foreach (var (from, to, member, value) in plain)
            {
                step = $"setting {to.GetType().Name}.{member.Name} on the copy of {from.GameObject}";
                if (!Same(member.Get(to), value)) member.Set(to, value);
            }

            foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
            foreach (var (from, to) in pairs)
            {
                step = $"{to.GetType().Name}.OnDuplicated on the copy of {from.GameObject}";
                to.CallOnDuplicated(from, map);
            }
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error($"Instantiate {source}: {step} failed: {inner.GetType().Name}: {inner.Message}; nothing was made");
            world.Destroy(root);
            return null;
        }
        root.SetActive(active ?? source.ActiveSelf);
        return root;
    }

    private static void Collect(GameObject node, List<(GameObject, Component[])> nodes)
    {
        nodes.Add((node, [.. node.Components.Where(c => !c.Destroyed)]));
        foreach (var child in node.Children) Collect(child, nodes);
    }

    /// <summary>A new array or list made for the copy: compared by identity it never reads back equal.</summary>
    private static bool IsFresh(object? original, object? value) =>
        value is System.Collections.IEnumerable and not string && !ReferenceEquals(original, value);

    private static bool Same(object? actual, object? expected) =>
        expected is null ? actual is null
        : expected is string || expected.GetType().IsValueType ? expected.Equals(actual)
        : ReferenceEquals(expected, actual);
}
