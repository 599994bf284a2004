using System.Runtime.CompilerServices;

namespace Zumvo.Engine;

/// <summary>
/// Loads <see cref="AnimatorController3D"/>s by resource key through an <see cref="AssetLoader"/>'s sources. A file
/// read once is kept for the loader's lifetime and shared by every animator; a missing or malformed file logs
/// and gives none, and is read again the next time it is asked for. Main thread only, like the loader.
/// </summary>
public static class AnimatorAssets
{
    private static readonly ConditionalWeakTable<AssetLoader, Dictionary<string, AnimatorController3D>> Loaded = new();

    /// <summary>The animator controller stored under <paramref name="key"/>, or none after a logged failure.</summary>
    public static AnimatorController3D? LoadAnimator(this AssetLoader loader, string key)
    {
        var cache = Loaded.GetOrCreateValue(loader);
        if (cache.TryGetValue(key, out var cached)) return cached;
        if (loader.Load<byte[]>(key) is not { } bytes) return null;
        if (AnimatorController3D.Parse(key, bytes) is not { } controller) return null;
        cache[key] = controller;
        return controller;
    }

    /// <summary>Forgets the controllers read through <paramref name="loader"/>, so the next load reads the files again.</summary>
    public static void Forget(AssetLoader loader) => Loaded.Remove(loader);
}
