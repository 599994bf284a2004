namespace Zumvo.Engine;

/// <summary>Instantiates templates by resource key through the world's <see cref="AssetLoader"/> service.</summary>
public static class Templates
{
    /// <summary>
    /// Loads (or takes from the cache) the template <paramref name="key"/> and instantiates it under
    /// <paramref name="parent"/>; none when there is no loader, the template is missing or invalid (all logged).
    /// </summary>
    public static GameObject? Instantiate(World world, string key, GameObject? parent = null)
    {
        if (world.GetService<AssetLoader>() is not { } loader)
        {
            Log.Error($"cannot instantiate template '{key}': no AssetLoader service is registered");
            return null;
        }
        return loader.Load<Template>(key)?.Instantiate(world, parent);
    }
}
