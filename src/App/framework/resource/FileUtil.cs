using System.Collections;
using System.Security.Cryptography;
using Zumvo.Engine;

namespace Plinth;

/// <summary>File helpers of the resource manager: packaged-file reads, the "config.txt" parser, lengths and MD5 fingerprints.</summary>
public static class FileUtil
{
    private const string FileScheme = "file://";

    /// <summary>
    /// A resumable step that reads a packaged file, a plain path or a "file://" address, and hands its bytes to
    /// <paramref name="callback"/> (empty when the file is missing or unreadable, which is logged). Other address
    /// schemes are refused: packaged files are never fetched from the network.
    /// </summary>
    public static IEnumerator ReadStreamingFile(string path, Action<byte[]> callback)
    {
        callback(ReadPackaged(path));
        yield break;
    }

    /// <summary>
    /// Parses "config.txt" text into its entries in line order. Lines end with LF; a trailing CR is dropped and
    /// blank lines are skipped. A line is "key:value": the key is the text before the first ':', the value the
    /// text up to a second ':' or the line's end. A line without ':', with an empty key or with a key seen before
    /// is skipped with a log line naming <paramref name="source"/>. Missing or empty text gives no entries.
    /// </summary>
    public static OrderedDictionary<string, string> TxtToDic(string? txt, string source = BundleConfig.FileName)
    {
        var result = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(txt)) return result;
        var text = txt[0] == '\uFEFF' ? txt.AsSpan(1) : txt.AsSpan();
        var number = 0;
        foreach (var range in text.Split('\n'))
        {
            number++;
            var line = text[range];
            if (line.EndsWith("\r")) line = line[..^1];
            if (line.IsWhiteSpace()) continue;
            var colon = line.IndexOf(':');
            if (colon < 0)
            {
                Log.Warning($"{source}: line {number} has no ':'; skipped");
                continue;
            }
            if (colon == 0)
            {
                Log.Warning($"{source}: line {number} has an empty key; skipped");
                continue;
            }
            var key = line[..colon].ToString();
            var rest = line[(colon + 1)..];
            var second = rest.IndexOf(':');
            var value = (second < 0 ? rest : rest[..second]).ToString();
            if (!result.TryAdd(key, value))
            {
                Log.Warning($"{source}: line {number} repeats the key \"{BundleConfig.Printable(key)}\"; the first line counts");
            }
        }
        return result;
    }

    /// <summary>The parsed "config.txt" at <paramref name="path"/>; no entries when the file is missing or unreadable (logged).</summary>
    public static OrderedDictionary<string, string> ReadAssetBundleConfig(string path)
    {
        if (!File.Exists(path)) return TxtToDic(null);
        try
        {
            return TxtToDic(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {path}: {e.Message}");
            return TxtToDic(null);
        }
    }

    /// <summary>The length of the file in bytes; 0 when it does not exist or cannot be read.</summary>
    public static long GetFileLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>The MD5 of the file's bytes as 32 upper-case hexadecimal digits; "" when it cannot be read (logged).</summary>
    public static string GetHash(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot hash {path}: {e.Message}");
            return "";
        }
    }

    /// <summary>The MD5 of <paramref name="bytes"/> as 32 upper-case hexadecimal digits.</summary>
    public static string GetHash(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/> and moves it into place, so readers see the old or the new file whole.</summary>
    internal static void WriteAllTextAtomic(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    private static byte[] ReadPackaged(string path)
    {
        var file = path;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            if (!path.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(path, UriKind.Absolute, out var uri))
            {
                Log.Error($"packaged files are read from the disk only; refused {BundleConfig.Printable(path)}");
                return [];
            }
            file = uri.LocalPath;
        }
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {file}: {e.Message}");
            return [];
        }
    }
}
