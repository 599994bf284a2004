using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// What the update found whole in a local bundle folder: per bundle, the fingerprint its file had, with the
/// file's length and last write time then. While the file keeps both, it is taken to still have that
/// fingerprint, so each version of a bundle is hashed once, not at every start. Stored beside the folder
/// (<see cref="BundleFolders.Stamp"/>) as lines "name:fingerprint:length:ticks"; a line that does not parse is
/// dropped, which only costs a hash. Main thread only.
/// </summary>
public sealed class BundleStamp
{
    private readonly Dictionary<string, (string Fingerprint, long Length, long Ticks)> entries = new(StringComparer.Ordinal);

    private BundleStamp(string path) => Path = path;

    /// <summary>The stamp file.</summary>
    public string Path { get; }

    /// <summary>True when something was recorded or forgotten since it was read or written.</summary>
    public bool IsChanged { get; private set; }

    /// <summary>The stamp stored at <paramref name="path"/>; empty when there is none or it cannot be read (logged).</summary>
    public static BundleStamp Read(string path)
    {
        var stamp = new BundleStamp(path);
        if (!File.Exists(path)) return stamp;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read {path}: {e.Message}; local bundles are hashed again");
            return stamp;
        }
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.TrimEnd('\r').Split(':');
            if (parts.Length == 4 && BundleConfig.TryValidateName(parts[0], out _) && BundleConfig.IsFingerprint(parts[1])
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            {
                stamp.entries[parts[0]] = (parts[1].ToUpperInvariant(), length, ticks);
            }
        }
        return stamp;
    }

    /// <summary>True when <paramref name="file"/> was recorded as <paramref name="name"/> with <paramref name="fingerprint"/> and still has the length and write time it had then.</summary>
    public bool IsVerified(string name, string fingerprint, FileInfo file) =>
        entries.TryGetValue(name, out var e) && e.Fingerprint == fingerprint && file.Exists
        && e.Length == file.Length && e.Ticks == file.LastWriteTimeUtc.Ticks;

    /// <summary>Records that <paramref name="file"/>, the local bundle <paramref name="name"/>, has <paramref name="fingerprint"/>.</summary>
    public void Record(string name, string fingerprint, FileInfo file)
    {
        file.Refresh();
        if (!file.Exists) return;
        var entry = (fingerprint, file.Length, file.LastWriteTimeUtc.Ticks);
        if (entries.TryGetValue(name, out var had) && had == entry) return;
        entries[name] = entry;
        IsChanged = true;
    }

    /// <summary>Forgets bundle <paramref name="name"/>, so the next update hashes it again.</summary>
    public void Forget(string name)
    {
        if (entries.Remove(name)) IsChanged = true;
    }

    /// <summary>Forgets every bundle not in <paramref name="names"/>.</summary>
    public void KeepOnly(IEnumerable<string> names)
    {
        var keep = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var name in entries.Keys.Where(n => !keep.Contains(n)).ToArray()) Forget(name);
    }

    /// <summary>Stores the stamp when it changed; false when it cannot be written (logged; the next update hashes again).</summary>
    public bool Save()
    {
        if (!IsChanged) return true;
        try
        {
            var text = new System.Text.StringBuilder();
            foreach (var (name, (fingerprint, length, ticks)) in entries.OrderBy(static e => e.Key, StringComparer.Ordinal))
            {
                text.Append(CultureInfo.InvariantCulture, $"{name}:{fingerprint}:{length}:{ticks}\n");
            }
            FileUtil.WriteAllTextAtomic(Path, text.ToString());
            IsChanged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write {Path}: {e.Message}; local bundles are hashed again next time");
            return false;
        }
    }
}
