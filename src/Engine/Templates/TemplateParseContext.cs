namespace Zumvo.Engine;

/// <summary>State of reading one template file: its key, the loader, its errors and its unresolved references.</summary>
internal sealed class TemplateParseContext(string key, AssetLoader loader)
{
    public string Key { get; } = key;

    public AssetLoader Loader { get; } = loader;

    public TemplateDiagnostics Diagnostics { get; } = new(key);

    /// <summary>References written in this file, bound to nodes once the whole tree (bases merged) is known.</summary>
    public List<ReferenceValue> References { get; } = [];

    /// <summary>Meshes described in this file, by their normalised description.</summary>
    public Dictionary<string, Mesh3D> Meshes { get; } = [];

    public void Error(string path, string problem) => Diagnostics.Error(path, problem);
}
