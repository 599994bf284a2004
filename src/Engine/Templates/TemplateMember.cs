using System.Collections.Concurrent;
using System.Reflection;

namespace Zumvo.Engine;

/// <summary>A public settable property or public field of a component type that templates can set.</summary>
internal sealed class TemplateMember
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();

    private readonly Action<object, object?> setter;

    private TemplateMember(string name, Type type, Action<object, object?> setter)
    {
        Name = name;
        Type = type;
        this.setter = setter;
    }

    public string Name { get; }

    public Type Type { get; }

    public void Set(object target, object? value) => setter(target, value);

    /// <summary>
    /// The member named <paramref name="name"/>: the exact name first, else the one member whose name differs
    /// only in case ("color" finds Color). None with a <paramref name="problem"/> when there is no such member or several.
    /// </summary>
    public static TemplateMember? Find(Type type, string name, out string problem)
    {
        problem = "";
        var all = Cache.GetOrAdd(type, Collect);
        var exact = all.FirstOrDefault(m => m.Name == name);
        if (exact is not null) return exact;
        var loose = all.Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (loose.Length == 1) return loose[0];
        problem = loose.Length > 1
            ? $"{type.Name} has several members named like \"{name}\" ({string.Join(", ", loose.Select(m => m.Name))}); use the exact name"
            : $"{type.Name} has no public settable property or field \"{name}\"";
        return null;
    }

    private static TemplateMember[] Collect(Type type)
    {
        var found = new List<TemplateMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with 'new' resolves to the derived one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || !names.Add(p.Name) || p.GetSetMethod(nonPublic: false) is null) continue;
                found.Add(new TemplateMember(p.Name, p.PropertyType, p.SetValue));
            }
            foreach (var f in t.GetFields(flags))
            {
                if (!names.Add(f.Name) || f.IsInitOnly || f.IsLiteral) continue;
                found.Add(new TemplateMember(f.Name, f.FieldType, f.SetValue));
            }
        }
        return [.. found];
    }
}
