using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>The packaged folder is the program's own folder; the data folder is the user's. Also checks, at start,
/// that the data folder and the parts of it the game writes to can be written.</summary>
internal sealed class DesktopFolders(string dataFolder) : IAppFolders
{
    /// <summary>The in-process server's folder inside the data folder.</summary>
    public const string ServerFolderName = "server";

    /// <summary>The folder of rasterised SVG art inside the data folder (a cache: it may be deleted at any time).</summary>
    public const string SvgCacheFolderName = "cache/svg";

    public string PackagedFolder { get; } = AppContext.BaseDirectory;

    public string DataFolder { get; } = dataFolder;

    /// <summary>The folders the game cannot write to, each made first when missing: the data folder itself, the log's
    /// folder when it lies inside it, and the server's folder when the in-process server is used. A data folder that
    /// cannot be written is the one entry, with everything it holds.</summary>
    public static IReadOnlyList<UnwritableFolder> FindUnwritable(string dataDir, string logPath, bool ownServer)
    {
        var parts = new List<(string Path, DataKept Kept)> { (dataDir, DataKept.Settings) };
        if (ownServer) parts.Add((Path.Combine(dataDir, ServerFolderName), DataKept.Workouts));
        if (Path.GetDirectoryName(logPath) is { Length: > 0 } logDir && IsInside(logDir, dataDir)) parts.Add((logDir, DataKept.Log));

        if (WriteError(dataDir) is { } rootError)
        {
            return [new UnwritableFolder(dataDir, parts.Aggregate(DataKept.None, (all, p) => all | p.Kept), rootError)];
        }
        var found = new List<UnwritableFolder>();
        foreach (var (path, kept) in parts.Skip(1))
        {
            if (WriteError(path) is { } error) found.Add(new UnwritableFolder(path, kept, error));
        }
        return found;
    }

    /// <summary>What the window says about <paramref name="folders"/> (in the app's language): which folder, what is not
    /// kept, and how to choose another; none when there is nothing to say.</summary>
    public static string? Notice(IReadOnlyList<UnwritableFolder> folders, string dataDir)
    {
        if (folders.Count == 0) return null;
        var kept = folders.Aggregate(DataKept.None, (all, f) => all | f.Kept);
        var where = folders.Count == 1 && folders[0].Path == dataDir
            ? $"数据文件夹 {dataDir} 无法写入"
            : $"数据文件夹中的 {string.Join("、", folders.Select(f => f.Path))} 无法写入";
        return $"{where}，这次的{ChineseList(kept)}都不会保存。可以用 --data-dir 选择一个能写入的文件夹。";
    }

    /// <summary>The log line about <paramref name="folders"/>; none when there is nothing to say.</summary>
    public static string? LogLine(IReadOnlyList<UnwritableFolder> folders)
    {
        if (folders.Count == 0) return null;
        var each = folders.Select(f => $"{f.Path} cannot be written ({f.Error}): {EnglishList(f.Kept)} will not be kept this run");
        return string.Join("; ", each) + "; choose another data folder with --data-dir";
    }

    private static string? WriteError(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    private static bool IsInside(string folder, string parent)
    {
        var relative = Path.GetRelativePath(parent, folder);
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    private static string ChineseList(DataKept kept) => JoinChinese(Items(kept, ["设置", "协议同意"], "运动记录", "日志"));

    private static string EnglishList(DataKept kept) =>
        string.Join(", ", Items(kept, ["the preferences (settings, the agreement, the sign-in)"], "workouts", "the log"));

    private static List<string> Items(DataKept kept, string[] settings, string workouts, string log)
    {
        var items = new List<string>();
        if (kept.HasFlag(DataKept.Settings)) items.AddRange(settings);
        if (kept.HasFlag(DataKept.Workouts)) items.Add(workouts);
        if (kept.HasFlag(DataKept.Log)) items.Add(log);
        return items;
    }

    private static string JoinChinese(List<string> items) =>
        items.Count <= 1 ? string.Concat(items) : string.Join("、", items[..^1]) + "和" + items[^1];
}
