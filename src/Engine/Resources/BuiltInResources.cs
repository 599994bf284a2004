using System.Diagnostics.CodeAnalysis;

namespace Zumvo.Engine;

/// <summary>
/// The resources shipped with the app: a folder whose "Assets/..." tree holds one file per key
/// ("Assets/Resources/UI/x.prefab" is the file &lt;folder&gt;/Assets/Resources/UI/x.prefab). The folder is
/// scanned once, on first use, so lookups are exact-case on every platform and never touch paths outside
/// it; <see cref="Rescan"/> picks up files added later. Hidden files are ignored.
/// </summary>
public sealed class BuiltInResources : IAssetSource
{
    private const string ResourcesSegment = "/Resources/";
    private const string MetaSuffix = ".meta.json";

    private readonly object gate = new();
    private HashSet<string>? index;
    private string[] sortedKeys = [];

    /// <summary>Serves the "Assets/..." tree below <paramref name="folder"/> (which need not exist: then it holds nothing).</summary>
    public BuiltInResources(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The absolute folder that holds the "Assets" tree.</summary>
    public string Folder { get; }

    /// <summary>"built-in resources" and the folder, for log lines.</summary>
    public string Name => $"built-in resources {Folder}";

    /// <summary>True when the key is well formed and its file exists (exact case).</summary>
    public bool Exists(string key) => AssetKey.IsValid(key) && Index.Contains(key);

    /// <summary>Reads the file of <paramref name="key"/>; false when it is missing, the key is malformed or the read fails (logged).</summary>
    public bool TryReadBytes(string key, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        if (!Exists(key)) return false;
        var path = PathOf(key);
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Name}: cannot read '{key}': {e.Message}");
            return false;
        }
    }

    /// <summary>Every key below the folder, in ordinal order.</summary>
    public IEnumerable<string> ListKeys()
    {
        _ = Index;
        return sortedKeys;
    }

    /// <summary>
    /// The key of a resource named by its path below a "Resources" folder without extension
    /// ("UI/UI Login" finds "Assets/Resources/UI/UI Login.prefab"), or none. The first key in ordinal order wins;
    /// sidecar ".meta.json" files are never answered.
    /// </summary>
    public string? FindResourcesKey(string resourcesPath)
    {
        if (string.IsNullOrEmpty(resourcesPath)) return null;
        foreach (var key in ListKeys())
        {
            if (key.EndsWith(MetaSuffix, StringComparison.Ordinal)) continue;
            for (var at = key.IndexOf(ResourcesSegment, StringComparison.Ordinal); at >= 0;
                 at = key.IndexOf(ResourcesSegment, at + 1, StringComparison.Ordinal))
            {
                var rest = key[(at + ResourcesSegment.Length)..];
                var slash = rest.LastIndexOf('/');
                var dot = rest.LastIndexOf('.');
                if (dot > slash + 1) rest = rest[..dot];
                if (rest == resourcesPath) return key;
            }
        }
        return null;
    }

    /// <summary>Forgets the scanned file list; the next lookup scans the folder again.</summary>
    public void Rescan()
    {
        lock (gate) index = null;
    }

    private HashSet<string> Index
    {
        get
        {
            lock (gate)
            {
                if (index is not null) return index;
                var keys = new List<string>();
                var assets = Path.Combine(Folder, "Assets");
                if (Directory.Exists(assets))
                {
                    var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
                    foreach (var file in Directory.EnumerateFiles(assets, "*", options))
                    {
                        var key = Path.GetRelativePath(Folder, file).Replace(Path.DirectorySeparatorChar, '/');
                        if (AssetKey.IsValid(key)) keys.Add(key);
                    }
                }
                else
                {
                    Log.Warning($"{Name}: there is no \"Assets\" folder; no built-in resources");
                }
                keys.Sort(StringComparer.Ordinal);
                sortedKeys = [.. keys];
                index = new HashSet<string>(keys, StringComparer.Ordinal);
                return index;
            }
        }
    }

    private string PathOf(string key) => Path.Combine(Folder, key.Replace('/', Path.DirectorySeparatorChar));
}
