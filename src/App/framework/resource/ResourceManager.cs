using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A scene's bundles. Placed on an object of the game scene that needs them, it reads the bundle set
/// <see cref="subFileName"/> for this platform when it first becomes active (with
/// <see cref="ReadType.FromPersistentPath"/> after bringing the local folder up to date from the CDN; when that
/// update fails, the local folder as it is) and answers asset requests by full resource key: a loaded bundle
/// holding that exact key (first in list order), else, for a key below "Resources/", the built-in resources.
/// It goes with its scene: unloading the scene unloads its bundles, releases what was read through it and
/// takes its bundles out of the world's <see cref="AssetLoader"/>, so no other scene reads them.
/// Folders come from the world's <see cref="IAppFolders"/>, downloads from the world's
/// <see cref="IBundleDownloader"/> (else one <see cref="HttpBundleDownloader"/> per world, over the handler of its
/// <see cref="HttpRunnerOptions"/>), the CDN base from <see cref="ConfigUrl.ResUrl"/>.
/// Main thread only.
/// </summary>
public sealed class ResourceManager : MonoSingleton<ResourceManager>, IResourceManager
{
    /// <summary>The sub folder every scene uses unless it sets another: the bundle tool's output folder name.</summary>
    public const string DefaultSubFileName = "bundles";

    private const string ResourcesSegment = "/Resources/";
    private const string PrefabSuffix = ".prefab";

    private AssetLoader? loader;
    private AssetLoader? worldLoader;

    /// <summary>Where the bundles are read from; set before the manager wakes.</summary>
    public ReadType readType = ReadType.None;

    /// <summary>The sub folder S of the bundle set; set before the manager wakes.</summary>
    public string subFileName = DefaultSubFileName;

    /// <summary>Made when the manager wakes.</summary>
    public ResourceUpdate? resourceUpdate;

    /// <summary>Made when the manager wakes.</summary>
    public ResourceRead? resourceRead;

    /// <summary>The loader that <see cref="LoadAsset{T}"/> reads through: the bundles first, then the built-in resources.</summary>
    public AssetLoader? Loader => loader;

    /// <inheritdoc />
    public IResourceUpdate? GetResourceUpdate() => resourceUpdate;

    /// <inheritdoc />
    public IResourceRead? GetResourceRead() => resourceRead;

    protected override void Awake()
    {
        isDestroyOnLoad = true; // a manager serves one scene's bundles and goes with it
        base.Awake();
        if (Destroyed || Of(World) != this) return;

        var folders = World.GetService<IAppFolders>();
        if (folders is null) Log.Error("resource manager: no IAppFolders service; there are no bundle folders");
        var set = new BundleFolders(subFileName, PlatformUtil.GetPlatformName(), folders?.PackagedFolder ?? "", folders?.DataFolder ?? "");
        resourceRead = new ResourceRead(this, set);
        resourceUpdate = MakeUpdate(set);

        worldLoader = World.GetService<AssetLoader>();
        var fallbacks = worldLoader?.Sources.Where(s => s is not BundleSource).ToArray() ?? [];
        if (worldLoader is null) Log.Warning("resource manager: no AssetLoader service; only bundles answer, with no built-in fallback");
        loader = new AssetLoader(World, [resourceRead.Source, .. fallbacks]);
        if (worldLoader is not null)
        {
            loader.SvgScale = worldLoader.SvgScale;
            worldLoader.InsertSource(0, resourceRead.Source);
        }
        resourceRead.onReadCompleted += OnBundlesRead;
    }

    protected override void Start()
    {
        switch (readType)
        {
            case ReadType.FromPersistentPath:
                StartUpdate();
                break;
            case ReadType.FromStreamingAssets:
                StartReadFile();
                break;
            default:
                readType = ReadType.FromStreamingAssets;
                StartReadFile();
                break;
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Reads the bundle folder of <see cref="readType"/>.</summary>
    public void StartReadFile()
    {
        if (resourceRead is null) return;
        resourceRead.readType = readType;
        resourceRead.ReadAll();
    }

    /// <summary>Brings the local folder up to date, then reads it; when the update fails, reads the local folder as it is.</summary>
    public void StartUpdate()
    {
        if (resourceUpdate is null) return;
        resourceUpdate.onUpdateCompleted -= StartReadFile;
        resourceUpdate.onUpdateError -= StartReadFile;
        resourceUpdate.onUpdateCompleted += StartReadFile;
        resourceUpdate.onUpdateError += StartReadFile;
        resourceUpdate.DownloadConfig();
    }

    /// <summary>Fetches the sticker set of this sub folder ("Sticker" in place of the platform name); <paramref name="completedCallback"/> runs when it is complete.</summary>
    public ResourceUpdate? CreatStickerDownloader(Action completedCallback)
    {
        Log.Info("------------------开始下载贴纸压缩包------------------");
        var folders = World.GetService<IAppFolders>();
        if (folders is null)
        {
            Log.Error("resource manager: no IAppFolders service; no sticker download");
            return null;
        }
        var update = MakeUpdate(new BundleFolders(subFileName, "Sticker", folders.PackagedFolder, folders.DataFolder));
        update.onUpdateCompleted += completedCallback;
        update.DownloadConfig();
        return update;
    }

    /// <inheritdoc />
    public T? LoadAsset<T>(string name) where T : class
    {
        if (!AssetKey.TryValidate(name, out var problem))
        {
            Log.Error("加载资源对象失败:" + name + $" ({problem})");
            return null;
        }
        if (LoadAssetFromAssetBundle<T>(name) is { } fromBundle) return fromBundle;
        if (resourceRead?.Source.Exists(name) == true) return null; // a bundle holds it but it did not load: the loader said why

        var at = name.IndexOf(ResourcesSegment, StringComparison.Ordinal);
        if (at >= 0 && loader is not null)
        {
            var path = name[(at + ResourcesSegment.Length)..];
            if (path.EndsWith(PrefabSuffix, StringComparison.Ordinal)) path = path[..^PrefabSuffix.Length];
            Log.Info("从Resources中加载:" + path);
            if (BuiltInKey(name, path) is { } key) return loader.Load<T>(key);
        }
        Log.Error("加载资源对象失败:" + name);
        return null;
    }

    /// <inheritdoc />
    public T? LoadAssetFromEditor<T>(string name) where T : class => null;

    /// <inheritdoc />
    public T? LoadAssetFromAssetBundle<T>(string name) where T : class =>
        loader is not null && resourceRead?.Source.Exists(name) == true ? loader.Load<T>(name) : null;

    /// <inheritdoc />
    public void UnLoadAll(bool unloadLoaded)
    {
        resourceRead?.UnLoadAll();
        if (unloadLoaded) loader?.UnloadAll();
    }

    /// <summary>Stops the update, unloads the bundles and what was read from them, leaves the world's loader and forgets the instance.</summary>
    public override void Dispose()
    {
        resourceUpdate?.Abandon();
        UnLoadAll(true);
        if (resourceRead is not null) worldLoader?.RemoveSource(resourceRead.Source);
        base.Dispose();
    }

    private ResourceUpdate MakeUpdate(BundleFolders set)
    {
        var downloader = World.GetService<IBundleDownloader>()
            ?? World.GetOrAddService(() => new HttpBundleDownloader(World.GetService<HttpRunnerOptions>()?.Handler));
        return new ResourceUpdate(this, set, downloader, () => ConfigUrl.Of(World).ResUrl);
    }

    /// <summary>Moves the bundles to the front of the world's loader once read, so they win over sources added meanwhile.</summary>
    private void OnBundlesRead()
    {
        if (worldLoader is null || resourceRead is null) return;
        worldLoader.RemoveSource(resourceRead.Source);
        worldLoader.InsertSource(0, resourceRead.Source);
    }

    /// <summary>The built-in key for <paramref name="name"/>: the key itself when built in, else the built-in asset at <paramref name="path"/> below a "Resources" folder.</summary>
    private string? BuiltInKey(string name, string path)
    {
        if (loader is null) return null;
        foreach (var source in loader.Sources)
        {
            if (source is BundleSource) continue;
            if (source.Exists(name)) return name;
        }
        var stem = path;
        var slash = stem.LastIndexOf('/');
        var dot = stem.LastIndexOf('.');
        if (dot > slash + 1) stem = stem[..dot];
        foreach (var source in loader.Sources)
        {
            if (source is BuiltInResources builtIn && builtIn.FindResourcesKey(stem) is { } key) return key;
        }
        return null;
    }
}
