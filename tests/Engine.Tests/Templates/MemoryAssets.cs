/*
 * Serves asset files from a dictionary with exact-case keys, so that tests can write their files
 * inline.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zumvo.Engine.Tests.Templating;

/// <summary>An asset source held in memory.</summary>
internal sealed class MemoryAssets : IAssetSource
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public string Name => "memory";

    public MemoryAssets Add(string key, string text) => Add(key, Encoding.UTF8.GetBytes(text));

    public MemoryAssets Add(string key, byte[] bytes)
    {
        // Adding a key again replaces its content. The array is kept without a copy, so the caller
        // should not change it later.
        files[key] = bytes;
        return this;
    }

    public bool Exists(string key) => files.ContainsKey(key);

    public bool TryReadBytes(string key, [NotNullWhen(true)] out byte[]? bytes) => files.TryGetValue(key, out bytes);

    public IEnumerable<string> ListKeys() => files.Keys.Order(StringComparer.Ordinal);
}
