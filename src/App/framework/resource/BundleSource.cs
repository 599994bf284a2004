using System.Diagnostics.CodeAnalysis;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The opened bundles of one folder as an asset source: a key is answered by the first bundle in list order
/// that holds that exact key. Put it before the built-in resources with <c>AssetLoader.InsertSource(0, …)</c>.
/// It follows the bundle list it was made over, so bundles loaded later are seen at once.
/// </summary>
public sealed class BundleSource : IAssetSource
{
    private readonly IReadOnlyList<LoadedBundle> bundles;
    private readonly Func<string> folder;

    /// <summary>Serves <paramref name="bundles"/> (a live list, in search order) read from the folder <paramref name="folder"/> gives.</summary>
    public BundleSource(IReadOnlyList<LoadedBundle> bundles, Func<string> folder)
    {
        this.bundles = bundles;
        this.folder = folder;
    }

    /// <summary>"bundles" and the folder, for log lines.</summary>
    public string Name => $"bundles {folder()}";

    /// <summary>True when some loaded bundle holds the key.</summary>
    public bool Exists(string key) => Find(key) is not null;

    /// <summary>The key's bytes from the first bundle that holds it.</summary>
    public bool TryReadBytes(string key, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        return Find(key) is { } bundle && bundle.TryRead(key, out bytes);
    }

    /// <summary>Every key of every loaded bundle, once each, in ordinal order.</summary>
    public IEnumerable<string> ListKeys() => bundles.SelectMany(static b => b.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    /// <summary>The first loaded bundle in list order that holds <paramref name="key"/>, or none.</summary>
    public LoadedBundle? Find(string key)
    {
        if (!AssetKey.IsValid(key)) return null;
        for (var i = 0; i < bundles.Count; i++)
        {
            if (bundles[i].Contains(key)) return bundles[i];
        }
        return null;
    }
}
