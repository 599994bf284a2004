using System.Collections;

namespace Zumvo.Engine;

/// <summary>
/// The correspondence between a source tree and its copy made by <see cref="World.Instantiate"/>, handed to
/// <see cref="Component"/>'s duplication hook. Objects and components of the source tree map to their
/// counterparts in the copy; anything else maps to itself.
/// </summary>
public sealed class DuplicateMap
{
    private readonly Dictionary<GameObject, GameObject> objects = [];
    private readonly Dictionary<Component, Component> components = [];

    internal DuplicateMap(GameObject source, GameObject copy)
    {
        Source = source;
        Copy = copy;
    }

    /// <summary>The root of the tree that was copied.</summary>
    public GameObject Source { get; }

    /// <summary>The root of the copy.</summary>
    public GameObject Copy { get; }

    /// <summary>The copy's counterpart of an object of the source tree; any other object (or none) as it is.</summary>
    public GameObject? Remap(GameObject? gameObject) =>
        gameObject is not null && objects.TryGetValue(gameObject, out var copy) ? copy : gameObject;

    /// <summary>The copy's counterpart of a component of the source tree; any other component (or none) as it is.</summary>
    public T? Remap<T>(T? component) where T : Component =>
        component is not null && components.TryGetValue(component, out var copy) ? (T)copy : component;

    /// <summary>
    /// A value as the copy holds it: objects and components remapped, arrays and <see cref="List{T}"/> made anew
    /// (as is any other list held as a list or enumerable interface <see cref="List{T}"/> implements) with their
    /// elements converted the same way, delegates dropped (none), everything else (value types, strings, assets
    /// and other shared objects) as it is.
    /// </summary>
    public T CopyValue<T>(T value) => (T)Convert(value, typeof(T))!;

    internal void Add(GameObject source, GameObject copy) => objects.Add(source, copy);

    internal void Add(Component source, Component copy) => components.Add(source, copy);

    /// <summary>The value for a member (or element) declared as <paramref name="declared"/>; see <see cref="CopyValue{T}"/>.</summary>
    internal object? Convert(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject go:
                return Remap(go);
            case Component c:
                return Remap(c);
            case string:
                return value;
            case Delegate:
                return null;
            case Array array when array.GetType().IsSZArray:
            {
                var element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Convert(array.GetValue(i), element), i);
                return copy;
            }
            case IEnumerable items when ListElement(value.GetType(), declared) is { } element:
            {
                var copy = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) copy.Add(Convert(item, element));
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>The element type when <paramref name="type"/> is a <see cref="List{T}"/>, or a value held as an
    /// interface of <see cref="List{T}"/> (IList, IReadOnlyList, IEnumerable and the like) that it implements.</summary>
    private static Type? ListElement(Type type, Type declared)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        if (!declared.IsInterface || !declared.IsGenericType || !declared.IsAssignableFrom(type)) return null;
        var element = declared.GetGenericArguments()[0];
        return declared.GetGenericArguments().Length == 1 && declared.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }
}
