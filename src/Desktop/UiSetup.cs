using Plinth;
using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>Puts the UI in place: the built-in asset loader, the draw pass, and the root with the panel manager.</summary>
internal static class UiSetup
{
    public const string RootKey = "Assets/Resources/UI/UIRoot.prefab";

    /// <summary>The folder the game's built-in assets are copied to at build time.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Registers the loader and draw pass and makes the UI root; the UI manager, or none if the root template failed.</summary>
    public static UIManager? Build(World world)
    {
        var builtIn = new BuiltInResources(AssetsFolder);
        world.SetService(new AssetLoader(world, builtIn));
        world.SetService(new UiRenderSystem());
        var root = Templates.Instantiate(world, RootKey, null);
        if (root is null)
        {
            Log.Error("the UI root could not be made; panels are unavailable");
            return null;
        }
        var ui = UIManager.Of(world);
        if (ui is not null) ui.TemplateFactory = (key, parent) => Templates.Instantiate(world, key, parent);
        return ui;
    }
}
