using System.Diagnostics.CodeAnalysis;

namespace Zumvo.Engine;

/// <summary>
/// A place assets are read from by resource key (built-in resources, later asset bundles). Sources are asked
/// in the order of <see cref="AssetLoader.Sources"/>; the first one that has a key answers. A source never
/// throws for a missing or malformed key: it answers false.
/// </summary>
public interface IAssetSource
{
    /// <summary>A short description for log lines (a folder path, a bundle name).</summary>
    string Name { get; }

    /// <summary>True when the source holds the asset <paramref name="key"/>.</summary>
    bool Exists(string key);

    /// <summary>The raw bytes of the asset <paramref name="key"/>, or false when the source does not hold it or cannot read it.</summary>
    bool TryReadBytes(string key, [NotNullWhen(true)] out byte[]? bytes);

    /// <summary>Every key the source holds, in ordinal order.</summary>
    IEnumerable<string> ListKeys();
}
