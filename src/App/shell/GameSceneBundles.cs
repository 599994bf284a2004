using Plinth;
using Zumvo.Engine;

/// <summary>
/// What every game scene does with its bundles: the loading indicator while they are brought up to date and read
/// (with the update's progress), the scene's resource manager and object pool, and one call of the scene's ready
/// action once they are read, or when they cannot be, with the built-in assets. Also instantiates a scene object
/// (an arena) from the bundles or the built-in assets, with a plain stand-in where the template is missing.
/// </summary>
public static class GameSceneBundles
{
    /// <summary>The loading indicator's template.</summary>
    public const string LoadingKey = "Assets/Resources/UI/UILoading.prefab";

    /// <summary>Reads the bundles of <paramref name="scene"/>; <paramref name="ready"/> runs once after the loading
    /// indicator closed. A read error logs <paramref name="readErrorLine"/> and goes on with the built-in assets.</summary>
    public static void Read(World world, Scene scene, string readErrorLine, Action ready)
    {
        var loading = UIManager.Of(world)?.Open<UILoading>(LoadingKey, true);
        var done = false;
        void Ready()
        {
            if (done) return;
            done = true;
            loading?.Close();
            ready();
        }

        var resources = scene.CreateObject("ResourceManager");
        var manager = resources.AddComponent(new ResourceManager { readType = ReadType.FromPersistentPath });
        resources.AddComponent<ObjectPool>();
        if (manager.GetResourceUpdate() is { } update && loading is not null)
        {
            update.onProgress += () => loading.ShowProgress(update.ProgressText);
        }
        if (manager.GetResourceRead() is { } read)
        {
            read.onReadCompleted += Ready;
            read.onReadError += () =>
            {
                Log.Warning(readErrorLine);
                Ready();
            };
        }
        else
        {
            Ready();
        }
    }

    /// <summary>The arena of template <paramref name="key"/> in <paramref name="scene"/>, or the one <paramref name="plain"/>
    /// builds when the template is missing (logged for <paramref name="game"/>); returns its camera.</summary>
    public static Camera3D? Arena(World world, Scene scene, string key, string game, Func<Scene, GameObject> plain)
    {
        var arena = Instantiate(world, scene, key);
        if (arena is null)
        {
            Log.Warning($"{game}: template {key} is missing; a plain arena stands in");
            arena = plain(scene);
        }
        return arena.GetComponentInChildren<Camera3D>();
    }

    /// <summary>An instance of template <paramref name="key"/> made in <paramref name="scene"/>, read from the scene's
    /// bundles (or the built-in assets without a resource manager); none when the template is missing.</summary>
    public static GameObject? Instantiate(World world, Scene scene, string key)
    {
        var previous = world.ActiveScene;
        world.ActiveScene = scene;
        try
        {
            var template = ResourceManager.Of(world) is { } resources
                ? resources.resourceRead?.Source.Exists(key) == false ? null : resources.LoadAsset<Template>(key)
                : world.GetService<AssetLoader>()?.Load<Template>(key);
            return template?.Instantiate(world);
        }
        finally
        {
            world.ActiveScene = previous;
        }
    }
}
