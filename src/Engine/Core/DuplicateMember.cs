using System.Collections.Concurrent;
using System.Reflection;

namespace Zumvo.Engine;

/// <summary>
/// A member of a component type that <see cref="World.Instantiate"/> copies: what templates can set (public
/// settable properties and public fields, a member hidden with 'new' resolving to the derived one) with a public
/// getter, except members of <see cref="Component"/> itself, members marked <see cref="NotDuplicatedAttribute"/>
/// and delegates and listener lists. Ordered base type first, then per type properties before fields, each in
/// declaration order.
/// </summary>
internal sealed class DuplicateMember
{
    private static readonly ConcurrentDictionary<Type, DuplicateMember[]> Cache = new();

    private readonly PropertyInfo? property;
    private readonly FieldInfo? fieldInfo;

    private DuplicateMember(PropertyInfo? property, FieldInfo? field)
    {
        this.property = property;
        fieldInfo = field;
    }

    public string Name => property?.Name ?? fieldInfo!.Name;

    /// <summary>The declared type of the member.</summary>
    public Type Type => property?.PropertyType ?? fieldInfo!.FieldType;

    public object? Get(object target) => property is not null ? property.GetValue(target) : fieldInfo!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (property is not null) property.SetValue(target, value);
        else fieldInfo!.SetValue(target, value);
    }

    /// <summary>The copied members of <paramref name="type"/>, in the order they are set (cached per type).</summary>
    public static DuplicateMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static DuplicateMember[] Collect(Type type)
    {
        var levels = new List<List<DuplicateMember>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with 'new' resolves to the derived one; set base first.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var level = new List<DuplicateMember>();
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || !names.Add(p.Name)) continue;
                if (p.GetSetMethod(nonPublic: false) is null || p.GetGetMethod(nonPublic: false) is null) continue;
                if (Skipped(p, p.PropertyType)) continue;
                level.Add(new DuplicateMember(p, null));
            }
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (!names.Add(f.Name) || f.IsInitOnly || f.IsLiteral || Skipped(f, f.FieldType)) continue;
                level.Add(new DuplicateMember(null, f));
            }
            levels.Add(level);
        }
        levels.Reverse();
        return [.. levels.SelectMany(l => l)];
    }

    private static bool Skipped(MemberInfo member, Type type) =>
        Attribute.IsDefined(member, typeof(NotDuplicatedAttribute), inherit: true) || IsListenerType(type);

    /// <summary>Delegates and the widgets' listener lists, also as elements of arrays and lists.</summary>
    private static bool IsListenerType(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(ButtonClickedEvent)) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>)) return true;
        if (type.IsArray) return IsListenerType(type.GetElementType()!);
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsListenerType(type.GetGenericArguments()[0]);
    }
}
