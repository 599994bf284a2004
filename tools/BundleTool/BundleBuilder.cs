using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Zumvo.Engine;

namespace Zumvo.BundleTool;

/// <summary>
/// Builds the "Assets/…" tree of an assets folder into one bundle folder: a zip bundle per group
/// (<see cref="BundleGroups"/>) whose entries are the assets' full resource keys, and "config.txt" with a
/// "version:N" line and one "name:MD5:size" line per bundle (MD5 of the bundle file, 32 upper-case hex digits;
/// its length in bytes).
/// The output depends on the assets' paths and bytes only: entries are sorted by key, every entry has the same
/// fixed time stamp and no extra fields, so unchanged assets give byte-identical bundles and unchanged
/// fingerprints. The version is the previous list's, plus one when some fingerprint changed. Bundles are written
/// beside their target and moved into place; the list is written last.
/// </summary>
internal static class BundleBuilder
{
    public const string ConfigName = "config.txt";

    /// <summary>The time stamp of every entry (zip time stamps start in 1980).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One bundle written: its name, the number of assets in it, its fingerprint and its length in bytes.</summary>
    public sealed record Built(string Name, int Assets, string Fingerprint, long Size);

    /// <summary>The outcome: the bundles in list order and the list's version.</summary>
    public sealed record Result(IReadOnlyList<Built> Bundles, int Version);

    /// <summary>
    /// Builds <paramref name="assetsFolder"/>/Assets into <paramref name="outFolder"/>. Throws
    /// <see cref="InvalidDataException"/> for a file whose path is not a usable resource key or group, and
    /// <see cref="IOException"/> for file errors.
    /// </summary>
    public static Result Build(string assetsFolder, string outFolder)
    {
        var groups = Collect(assetsFolder);
        if (groups.Count == 0) throw new InvalidDataException($"there are no assets under {Path.Combine(assetsFolder, "Assets")}");
        Directory.CreateDirectory(outFolder);

        var built = new List<Built>();
        foreach (var name in BundleGroups.InListOrder(groups.Keys))
        {
            var bytes = Zip(groups[name]);
            WriteIfChanged(Path.Combine(outFolder, name), bytes);
            built.Add(new Built(name, groups[name].Count, Convert.ToHexString(MD5.HashData(bytes)), bytes.Length));
        }

        var configPath = Path.Combine(outFolder, ConfigName);
        var (previousVersion, previous) = ReadPrevious(configPath);
        var same = previous.Count == built.Count && built.All(b => previous.TryGetValue(b.Name, out var f) && f == b.Fingerprint);
        var version = previous.Count == 0 ? Math.Max(previousVersion, 1) : same ? previousVersion : previousVersion + 1;

        foreach (var gone in previous.Keys.Where(n => built.All(b => b.Name != n) && BundleGroups.IsUsableName(n)))
        {
            File.Delete(Path.Combine(outFolder, gone));
        }

        var text = new StringBuilder();
        text.Append("version:").Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var b in built)
        {
            text.Append(b.Name).Append(':').Append(b.Fingerprint).Append(':').Append(b.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        var temp = configPath + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, configPath, overwrite: true);
        return new Result(built, version);
    }

    /// <summary>The assets by bundle name, each list of (key, path) sorted by key.</summary>
    private static Dictionary<string, List<(string Key, string Path)>> Collect(string assetsFolder)
    {
        var root = Path.GetFullPath(assetsFolder);
        var tree = Path.Combine(root, "Assets");
        var groups = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        if (!Directory.Exists(tree)) return groups;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        foreach (var file in Directory.EnumerateFiles(tree, "*", options))
        {
            var key = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (key.Split('/').Any(s => s.StartsWith('.')) || key.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (!AssetKey.TryValidate(key, out var problem)) throw new InvalidDataException($"{file}: not a usable resource key: {problem}");
            var name = BundleGroups.Of(key);
            if (!BundleGroups.IsUsableName(name)) throw new InvalidDataException($"{file}: the game folder gives the bundle name \"{name}\", which is not a plain name");
            if (!groups.TryGetValue(name, out var list)) groups[name] = list = [];
            list.Add((key, file));
        }
        foreach (var list in groups.Values) list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return groups;
    }

    private static byte[] Zip(List<(string Key, string Path)> assets)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (key, path) in assets)
            {
                var entry = archive.CreateEntry(key, CompressionLevel.SmallestSize);
                entry.LastWriteTime = EntryTime;
                entry.ExternalAttributes = 0;
                using var output = entry.Open();
                using var input = File.OpenRead(path);
                input.CopyTo(output);
            }
        }
        return stream.ToArray();
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The version and bundle fingerprints of an earlier list, or (0, none) when there is none.</summary>
    private static (int Version, Dictionary<string, string> Bundles) ReadPrevious(string path)
    {
        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return (0, bundles);
        var version = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.TrimEnd('\r');
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var (key, value) = (line[..colon], line[(colon + 1)..]);
            if (value.IndexOf(':') is var second and >= 0) value = value[..second];
            if (key == "version") version = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v < int.MaxValue ? v : 0;
            else bundles.TryAdd(key, value);
        }
        return (version, bundles);
    }
}
