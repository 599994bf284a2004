namespace Zumvo.Engine;

/// <summary>What values need while one template instance is built: the objects made so far and the loader.</summary>
internal sealed class TemplateInstanceContext(AssetLoader loader)
{
    public AssetLoader Loader { get; } = loader;

    public Dictionary<TemplateNode, GameObject> Objects { get; } = [];
}
