using System.Runtime.CompilerServices;

namespace Zumvo.Engine;

/// <summary>
/// Loads <see cref="SkeletonData"/> by resource key through an <see cref="AssetLoader"/>'s sources (the file is
/// read as bytes, so bundles override built-in resources as for every asset). A skeleton read once is kept for
/// the loader's lifetime and shared by every animator; a missing or malformed file logs and gives none, and is
/// read again the next time it is asked for. Main thread only, like the loader.
/// </summary>
public static class SkeletonAssets
{
    private static readonly ConditionalWeakTable<AssetLoader, Dictionary<string, SkeletonData>> Loaded = new();

    /// <summary>The skeleton stored under <paramref name="key"/>, or none after a logged failure.</summary>
    public static SkeletonData? LoadSkeleton(this AssetLoader loader, string key)
    {
        var cache = Loaded.GetOrCreateValue(loader);
        if (cache.TryGetValue(key, out var cached)) return cached;
        if (loader.Load<byte[]>(key) is not { } bytes) return null;
        if (SkeletonData.Parse(key, bytes) is not { } skeleton) return null;
        cache[key] = skeleton;
        return skeleton;
    }

    /// <summary>Forgets the skeletons read through <paramref name="loader"/> (after its sources changed), so the next load reads the files again.</summary>
    public static void Forget(AssetLoader loader) => Loaded.Remove(loader);
}
