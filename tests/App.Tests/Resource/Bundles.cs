using System.IO.Compression;
using System.Text;
using Plinth;

namespace Zumvo.Tests.Resource;

/// <summary>Tiny bundles and lists made in the test.</summary>
internal static class Bundles
{
    /// <summary>A zip bundle holding the given assets (key, text).</summary>
    public static byte[] Zip(params (string Key, string Text)[] assets)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (key, text) in assets)
            {
                using var entry = archive.CreateEntry(key).Open();
                entry.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return stream.ToArray();
    }

    /// <summary>A list: "version:N", then "name:MD5" per bundle, LF-terminated.</summary>
    public static string Config(int version, params (string Name, byte[] Bytes)[] bundles) =>
        $"version:{version}\n" + string.Concat(bundles.Select(b => $"{b.Name}:{FileUtil.GetHash(b.Bytes)}\n"));

    /// <summary>A list as the bundle tool writes it: "version:N", then "name:MD5:size" per bundle.</summary>
    public static string SizedConfig(int version, params (string Name, byte[] Bytes)[] bundles) =>
        $"version:{version}\n" + string.Concat(bundles.Select(b => $"{b.Name}:{FileUtil.GetHash(b.Bytes)}:{b.Bytes.Length}\n"));

    /// <summary>Writes a bundle folder: the list and the bundle files.</summary>
    public static void WriteFolder(string folder, string config, params (string Name, byte[] Bytes)[] bundles)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, BundleConfig.FileName), config);
        foreach (var (name, bytes) in bundles) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    /// <summary>Every file of a folder with its bytes, names relative to it, for before/after comparisons.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return files;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, f)] = FileUtil.GetHash(f);
        }
        return files;
    }
}
