using System.Collections;

namespace Zumvo.Engine;

/// <summary>A member value of a template, converted when the file was read and produced anew for each instance.</summary>
internal abstract class TemplateValue
{
    /// <summary>Returned by <see cref="Create"/> when the value could not be made (logged): the member keeps its default.</summary>
    public static readonly object Skip = new();

    /// <summary>The value for one instance.</summary>
    public abstract object? Create(TemplateInstanceContext context);

    /// <summary>A copy for a cloned tree: references are moved to the copied nodes.</summary>
    public virtual TemplateValue Clone(IReadOnlyDictionary<TemplateNode, TemplateNode> map) => this;
}

/// <summary>An immutable value (number, string, enum, vector, colour, none).</summary>
internal sealed class ConstantValue(object? value) : TemplateValue
{
    public object? Value { get; } = value;

    public override object? Create(TemplateInstanceContext context) => Value;
}

/// <summary>An array or list, made fresh for each instance so instances never share it.</summary>
internal sealed class ListValue(Type elementType, bool isArray, TemplateValue[] items) : TemplateValue
{
    public override object? Create(TemplateInstanceContext context)
    {
        if (isArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(Unskip(items[i].Create(context)), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var item in items) list.Add(Unskip(item.Create(context)));
        return list;
    }

    private static object? Unskip(object? value) => ReferenceEquals(value, Skip) ? null : value;

    public override TemplateValue Clone(IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        new ListValue(elementType, isArray, [.. items.Select(i => i.Clone(map))]);
}

/// <summary>"@path": an object of the same template, or its component of <see cref="TargetType"/>.</summary>
internal sealed class ReferenceValue(string path, Type targetType, string sourceKey, string jsonPath) : TemplateValue
{
    public string Path { get; } = path;

    /// <summary><see cref="GameObject"/> or a component type.</summary>
    public Type TargetType { get; } = targetType;

    public string SourceKey { get; } = sourceKey;

    public string JsonPath { get; } = jsonPath;

    /// <summary>The node the path names; set once the file's tree is complete.</summary>
    public TemplateNode? Target { get; set; }

    public override object? Create(TemplateInstanceContext context)
    {
        if (Target is null || !context.Objects.TryGetValue(Target, out var go)) return null;
        if (TargetType == typeof(GameObject)) return go;
        return go.Components.FirstOrDefault(TargetType.IsInstanceOfType);
    }

    public override TemplateValue Clone(IReadOnlyDictionary<TemplateNode, TemplateNode> map) =>
        new ReferenceValue(Path, TargetType, SourceKey, JsonPath) { Target = Target is null ? null : map.GetValueOrDefault(Target, Target) };
}

/// <summary>An asset by key, loaded through the <see cref="AssetLoader"/> (cached there) for each instance.</summary>
internal sealed class AssetValue(string key, Type assetType, string sourceKey, string jsonPath) : TemplateValue
{
    public override object? Create(TemplateInstanceContext context)
    {
        var asset = context.Loader.Load(key, assetType);
        if (asset is not null) return asset;
        Log.Error($"template '{sourceKey}': {jsonPath}: asset '{key}' could not be loaded as {assetType.Name}; the member keeps its default");
        return Skip;
    }
}

/// <summary>A material's settings; each instance gets a material of its own (fading one object leaves its twins alone).</summary>
internal sealed class MaterialTemplateValue : TemplateValue
{
    public Color Color { get; set; } = Color.White;

    public TemplateValue? Texture { get; set; }

    public float Alpha { get; set; } = 1f;

    public bool Unlit { get; set; }

    public bool Transparent { get; set; }

    public bool Additive { get; set; }

    public override object? Create(TemplateInstanceContext context)
    {
        var texture = Texture?.Create(context);
        return new Material3D
        {
            Color = Color,
            Texture = texture as ITexture,
            Alpha = Alpha,
            Unlit = Unlit,
            Transparent = Transparent,
            Additive = Additive,
        };
    }
}
