using System.Collections;
using System.Text;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Reads one bundle folder as a resumable step of its host component: the folder's "config.txt" (checked line
/// by line, <see cref="BundleConfig.Checked"/>), then every listed bundle in line order, one per frame, into
/// <see cref="CacheBundles"/>, which <see cref="Source"/> serves. A bundle that cannot be opened is logged by name
/// and left out; the others are still loaded (and a local one is struck from the stamp, so the next update
/// hashes it and fetches it again). With <see cref="ReadType.FromPersistentPath"/>
/// the local folder is read, or the packaged one while the local folder has no list yet (first start offline);
/// otherwise the packaged folder. Main thread only.
/// </summary>
public sealed class ResourceRead : IResourceRead
{
    private readonly Component host;
    private readonly BundleFolders folders;
    private readonly List<LoadedBundle> cachedBundles = [];
    private readonly HashSet<string> cachedNames = new(StringComparer.Ordinal);
    private Coroutine? running;

    /// <summary>A reader of the bundle set <paramref name="folders"/> whose steps run on <paramref name="host"/>.</summary>
    public ResourceRead(Component host, BundleFolders folders)
    {
        this.host = host;
        this.folders = folders;
        Source = new BundleSource(cachedBundles, () => assetBundlePath);
    }

    /// <inheritdoc />
    public event Action? onReadCompleted;

    /// <inheritdoc />
    public event Action? onReadError;

    /// <summary>The sub folder read.</summary>
    public string subFileName => folders.SubFileName;

    /// <summary>Which folder <see cref="ReadAll"/> reads.</summary>
    public ReadType readType { get; set; } = ReadType.FromStreamingAssets;

    /// <summary>The folder being read or last read; empty before the first read.</summary>
    public string assetBundlePath { get; private set; } = "";

    /// <summary>The checked list of the folder read.</summary>
    public OrderedDictionary<string, string> localConfig { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The loaded bundles in list order, no name twice.</summary>
    public IReadOnlyList<LoadedBundle> CacheBundles => cachedBundles;

    /// <summary>The loaded bundles as an asset source (first bundle holding a key answers).</summary>
    public BundleSource Source { get; }

    /// <summary>True while a read is in progress.</summary>
    public bool IsReading => running is { IsDone: false };

    /// <inheritdoc />
    public void ReadAll()
    {
        if (IsReading) host.StopCoroutine(running);
        if (host.Destroyed || !host.GameObject.ActiveInHierarchy)
        {
            Log.Error($"bundles of {folders.SubFileName}: the resource manager is inactive; nothing read");
            onReadError?.Invoke();
            return;
        }
        running = host.StartCoroutine(Read());
    }

    /// <inheritdoc />
    public bool AddBundle(LoadedBundle bundle)
    {
        if (!cachedNames.Add(bundle.Name)) return false;
        cachedBundles.Add(bundle);
        return true;
    }

    /// <summary>Stops a read in progress and unloads every bundle.</summary>
    public void UnLoadAll()
    {
        if (IsReading) host.StopCoroutine(running);
        foreach (var bundle in cachedBundles) bundle.Dispose();
        cachedBundles.Clear();
        cachedNames.Clear();
    }

    private IEnumerator Read()
    {
        Log.Info("读取AssetBundle文件");
        foreach (var bundle in cachedBundles) bundle.Dispose();
        cachedBundles.Clear();
        cachedNames.Clear();
        if (!folders.IsUsable)
        {
            Fail($"bundles: \"{BundleConfig.Printable(folders.SubFileName)}/{BundleConfig.Printable(folders.Platform)}\" has no usable bundle folder (no app folders, or not plain names)");
            yield break;
        }

        var localList = Path.Combine(folders.Local, BundleConfig.FileName);
        OrderedDictionary<string, string> parsed;
        if (readType == ReadType.FromPersistentPath && File.Exists(localList))
        {
            assetBundlePath = folders.Local;
            parsed = FileUtil.ReadAssetBundleConfig(localList);
        }
        else
        {
            if (readType == ReadType.FromPersistentPath) Log.Info($"{localList} does not exist yet; reading the packaged bundles");
            assetBundlePath = folders.Packaged;
            var packagedList = Path.Combine(folders.Packaged, BundleConfig.FileName);
            var bytes = Array.Empty<byte>();
            yield return FileUtil.ReadStreamingFile(packagedList, b => bytes = b);
            parsed = FileUtil.TxtToDic(bytes.Length > 0 ? Encoding.UTF8.GetString(bytes) : null, packagedList);
        }

        var listPath = Path.Combine(assetBundlePath, BundleConfig.FileName);
        localConfig = BundleConfig.Checked(parsed, listPath);
        if (!BundleConfig.BundleNames(localConfig).Any())
        {
            Fail($"{listPath} is missing or lists no bundle");
            yield break;
        }

        var failed = new List<string>();
        foreach (var name in BundleConfig.BundleNames(localConfig).ToArray())
        {
            Log.Info("加载AssetBundle：" + name);
            if (cachedNames.Contains(name)) continue;
            if (!LoadedBundle.TryOpen(name, Path.Combine(assetBundlePath, name), out var bundle, out var problem))
            {
                Log.Error($"bundle {name} in {assetBundlePath} cannot be loaded: {problem}; the other bundles are still read");
                failed.Add(name);
                continue;
            }
            AddBundle(bundle);
            yield return null;
        }

        if (failed.Count > 0)
        {
            if (assetBundlePath == folders.Local) ForgetInStamp(failed);
            Fail($"bundles of {assetBundlePath}: {failed.Count} of {BundleConfig.BundleNames(localConfig).Count()} could not be loaded ({string.Join(", ", failed)}); the others are loaded");
            yield break;
        }
        running = null;
        onReadCompleted?.Invoke();
    }

    /// <summary>Strikes bundles that failed to load from the local folder's stamp, so the next update checks them again.</summary>
    private void ForgetInStamp(IEnumerable<string> names)
    {
        var stamp = BundleStamp.Read(folders.Stamp);
        foreach (var name in names) stamp.Forget(name);
        stamp.Save();
    }

    private void Fail(string message)
    {
        Log.Error(message);
        running = null;
        onReadError?.Invoke();
    }
}
