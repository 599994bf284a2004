using System.Collections;
using System.IO.Compression;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Zip archives of folders. Entry names always use '/', whatever the system. Extraction never writes outside
/// the target folder: entries with an absolute path, a drive, ".." segments or a link on their way are skipped
/// with a log line. Passwords are not supported: a call with one fails with a log line.
/// </summary>
public static class ZipUtil
{
    private const int BlockSize = 2048;
    private const int ResumableBlockSize = 64 * 1024;

    /// <summary>
    /// Writes the contents of <paramref name="DirectoryPath"/> (recursively; empty files and folders left out) to
    /// the archive <paramref name="savePath"/>/<paramref name="zipName"/>, deflated at the smallest size, entries
    /// named by their path relative to the folder. False when the folder is missing or a file cannot be written (logged).
    /// </summary>
    public static bool ZipDirectory(string DirectoryPath, string savePath, string zipName, string? password = null)
    {
        if (!Directory.Exists(DirectoryPath))
        {
            Log.Error("指定目录：" + DirectoryPath + "不存在！");
            return false;
        }
        if (!PasswordAbsent(password)) return false;
        try
        {
            Directory.CreateDirectory(savePath);
            var target = Path.Combine(savePath, zipName);
            var root = Path.GetFullPath(DirectoryPath);
            var targetFull = Path.GetFullPath(target);
            var files = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                .Where(f => !string.Equals(Path.GetFullPath(f), targetFull, StringComparison.Ordinal))
                .Select(f => (Path: f, Name: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .ToList();
            var temp = target + ".tmp";
            using (var stream = File.Create(temp))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var (path, name) in files)
                {
                    var info = new FileInfo(path);
                    if (info.Length == 0 || info.LinkTarget is not null) continue;
                    var entry = archive.CreateEntry(name, CompressionLevel.SmallestSize);
                    entry.LastWriteTime = info.LastWriteTime;
                    using var input = info.OpenRead();
                    using var output = entry.Open();
                    input.CopyTo(output);
                }
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"zipping {DirectoryPath} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Extracts every file entry of the archive into <paramref name="saveDir"/> (created if needed), overwriting
    /// files of the same name. Entries that would land outside it are skipped (logged). False when the archive is
    /// missing, unreadable or corrupt (logged); files already extracted stay.
    /// </summary>
    public static bool UpZipFile(string zipFilePath, string saveDir, string? password = null)
    {
        var run = Extract(zipFilePath, saveDir, password, BlockSize, yieldBetweenBlocks: false);
        while (run.MoveNext()) { }
        return run.Current is true;
    }

    /// <summary>
    /// The same as <see cref="UpZipFile(string, string, string?)"/> as a resumable step that lets a frame pass after
    /// each entry is opened and after each 64 KiB written; <paramref name="callback"/> receives the outcome at the end.
    /// </summary>
    public static IEnumerator UpZipFile(string zipFilePath, string saveDir, Action<bool>? callback, string? password = null)
    {
        var run = Extract(zipFilePath, saveDir, password, ResumableBlockSize, yieldBetweenBlocks: true);
        object? last = null;
        while (run.MoveNext())
        {
            last = run.Current;
            if (last is bool) break;
            yield return null;
        }
        callback?.Invoke(last is true);
    }

    /// <summary>
    /// The absolute path an entry named <paramref name="entryName"/> extracts to below <paramref name="rootFull"/>
    /// (an absolute folder path), or none when the name is absolute, has a drive, an empty, "." or ".." segment,
    /// or a control character. Both '/' and '\' count as separators.
    /// </summary>
    internal static string? SafeEntryPath(string rootFull, string entryName)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Any(char.IsControl)) return null;
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || name.Contains(':')) return null;
        var segments = name.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var last = i == segments.Length - 1;
            if (segments[i] is "." or ".." || (segments[i].Length == 0 && !last)) return null;
        }
        var full = Path.GetFullPath(Path.Combine(rootFull, name.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Yields null to let a frame pass, and as its last element the outcome (a bool).</summary>
    private static IEnumerator<object?> Extract(string zipFilePath, string saveDir, string? password, int blockSize, bool yieldBetweenBlocks)
    {
        if (!File.Exists(zipFilePath))
        {
            Log.Error("指定文件：" + zipFilePath + "不存在！");
            yield return false;
            yield break;
        }
        if (!PasswordAbsent(password))
        {
            yield return false;
            yield break;
        }
        ZipArchive? archive = null;
        var root = "";
        try
        {
            Directory.CreateDirectory(saveDir);
            root = Path.GetFullPath(saveDir);
            archive = ZipFile.OpenRead(zipFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"cannot open the archive {zipFilePath}: {e.Message}");
        }
        if (archive is null)
        {
            yield return false;
            yield break;
        }
        using (archive)
        {
            var buffer = new byte[blockSize];
            var ok = true;
            foreach (var entry in archive.Entries)
            {
                var target = SafeEntryPath(root, entry.FullName);
                if (target is null || PassesThroughLink(root, target))
                {
                    Log.Error($"{zipFilePath}: entry \"{BundleConfig.Printable(entry.FullName)}\" would leave {saveDir}; skipped");
                    continue;
                }
                if (yieldBetweenBlocks) yield return null;
                var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
                Stream? input = null;
                Stream? output = null;
                try
                {
                    Directory.CreateDirectory(isFolder ? target : Path.GetDirectoryName(target)!);
                    if (!isFolder)
                    {
                        input = entry.Open();
                        output = File.Create(target);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error($"{zipFilePath}: cannot extract \"{BundleConfig.Printable(entry.FullName)}\": {e.Message}");
                    input?.Dispose();
                    output?.Dispose();
                    ok = false;
                    break;
                }
                if (input is null || output is null) continue;
                using (input)
                using (output)
                {
                    while (true)
                    {
                        int read;
                        try
                        {
                            read = input.Read(buffer, 0, buffer.Length);
                            if (read > 0) output.Write(buffer, 0, read);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                        {
                            Log.Error($"{zipFilePath}: cannot extract \"{BundleConfig.Printable(entry.FullName)}\": {e.Message}");
                            ok = false;
                            break;
                        }
                        if (read == 0) break;
                        if (yieldBetweenBlocks) yield return null;
                    }
                }
                if (!ok) break;
            }
            yield return ok;
        }
    }

    /// <summary>True when some existing folder or file between <paramref name="root"/> and <paramref name="target"/> is a link, which could lead outside.</summary>
    private static bool PassesThroughLink(string root, string target)
    {
        var relative = Path.GetRelativePath(root, target);
        var path = root;
        foreach (var segment in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, segment);
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists) return false;
            if (info.LinkTarget is not null) return true;
        }
        return false;
    }

    private static bool PasswordAbsent(string? password)
    {
        if (string.IsNullOrEmpty(password)) return true;
        Log.Error("password-protected archives are not supported");
        return false;
    }
}
