using Zumvo.Engine;

namespace Plinth;

/// <summary>Instantiates built-in templates for the UI manager.</summary>
internal static class UiTemplates
{
    /// <summary>The template's tree under <paramref name="parent"/>, named as the template; none with a log line.</summary>
    public static GameObject? InstantiateBuiltIn(World world, string key, GameObject parent) =>
        Templates.Instantiate(world, key, parent);
}
