namespace Zumvo.Server.Hosting;

/// <summary>
/// Files and folders of the data folder readable by their owner only (0600 and 0700 on Unix; Windows keeps the
/// folder's inherited access): made that way, and put back that way when an earlier run left them wider.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder and its missing parents owner-only; an existing one is narrowed.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } parent && !Directory.Exists(parent)) CreateFolder(parent);
            Directory.CreateDirectory(path, FolderMode);
        }
        Narrow(path, FolderMode);
    }

    /// <summary>Creates an empty owner-only file when there is none; an existing one is narrowed.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }
        catch (IOException) when (File.Exists(path))
        {
        }
        Narrow(path, FileMode);
    }

    /// <summary>Narrows an existing file to the owner; nothing when it is absent.</summary>
    public static void NarrowFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) Narrow(path, FileMode);
    }

    /// <summary>Narrows a folder and everything under it to the owner.</summary>
    public static void NarrowTree(string root)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(root)) return;
        Narrow(root, FolderMode);
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LinkTarget is not null) continue;
            Narrow(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode);
        }
    }

    private static void Narrow(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
    }
}
