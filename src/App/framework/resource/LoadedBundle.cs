using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// One bundle, opened: a zip archive, read from its file as assets are asked for (the file stays open, shared for
/// reading and for replacement: an update renames a new file into its place), whose file entries are assets named by their full
/// resource key ("Assets/Games/Rope/Prefabs/UIGame.prefab"). Entries whose name is not a well-formed key, folder
/// entries and repeats of a key are left out with a log line, so nothing in an archive can name a path outside
/// "Assets/". Reads are safe from any thread.
/// </summary>
public sealed class LoadedBundle : IDisposable
{
    /// <summary>Largest asset read from a bundle.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private readonly object gate = new();
    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly string[] sortedKeys;
    private bool disposed;

    private LoadedBundle(string name, string path, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries)
    {
        Name = name;
        Path = path;
        this.archive = archive;
        this.entries = entries;
        sortedKeys = [.. entries.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>The bundle's name in its folder's list.</summary>
    public string Name { get; }

    /// <summary>The file it was read from.</summary>
    public string Path { get; }

    /// <summary>Every key the bundle holds, in ordinal order.</summary>
    public IReadOnlyList<string> Keys => sortedKeys;

    /// <summary>Opens the bundle file <paramref name="path"/> listed as <paramref name="name"/>; false with the reason when it is missing, unreadable or not a zip archive.</summary>
    public static bool TryOpen(string name, string path, [NotNullWhen(true)] out LoadedBundle? bundle, out string problem)
    {
        bundle = null;
        problem = "";
        ZipArchive archive;
        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            try
            {
                archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
            return false;
        }
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        try
        {
            foreach (var entry in archive.Entries)
            {
                var key = entry.FullName;
                if (key.EndsWith('/')) continue;
                if (!AssetKey.TryValidate(key, out var why))
                {
                    Log.Error($"bundle {name}: entry \"{BundleConfig.Printable(key)}\" ignored: {why}");
                    continue;
                }
                if (entry.Length > MaxEntryBytes)
                {
                    Log.Error($"bundle {name}: entry {key} is larger than {MaxEntryBytes} bytes; ignored");
                    continue;
                }
                if (!entries.TryAdd(key, entry)) Log.Warning($"bundle {name}: {key} appears twice; the first entry counts");
            }
        }
        catch (InvalidDataException e)
        {
            archive.Dispose();
            problem = e.Message;
            return false;
        }
        bundle = new LoadedBundle(name, path, archive, entries);
        return true;
    }

    /// <summary>True when the bundle holds <paramref name="key"/>.</summary>
    public bool Contains(string key)
    {
        lock (gate) return !disposed && entries.ContainsKey(key);
    }

    /// <summary>The bytes of asset <paramref name="key"/>; false when the bundle does not hold it or its entry is damaged (logged).</summary>
    public bool TryRead(string key, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        lock (gate)
        {
            if (disposed || !entries.TryGetValue(key, out var entry)) return false;
            try
            {
                var data = new byte[entry.Length];
                using var stream = entry.Open();
                stream.ReadExactly(data);
                if (stream.ReadByte() >= 0) throw new InvalidDataException("the entry is longer than its recorded size");
                bytes = data;
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Error($"bundle {Name}: cannot read {key}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Closes the archive; the bundle holds nothing afterwards.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            archive.Dispose();
        }
    }

    /// <summary>The bundle's name.</summary>
    public override string ToString() => Name;
}
