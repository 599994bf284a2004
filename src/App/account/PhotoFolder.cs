using Zumvo.Engine;

/// <summary>
/// What the photo chooser shows of a folder and whether a file may become a head photo: sub-folders, then PNG and
/// JPEG files by name; hidden entries and other files are left out; a photo must be within the size limit and
/// decode as the image its header says.
/// </summary>
public static class PhotoFolder
{
    /// <summary>Largest photo file taken (bytes).</summary>
    public const long MaxBytes = 20 * 1024 * 1024;

    /// <summary>Largest side of a photo taken (pixels).</summary>
    public const int MaxSide = 8000;

    /// <summary>Most rows listed for one folder.</summary>
    public const int MaxRows = 500;

    /// <summary>Widest name a row shows whole, in halves of a Chinese character (two lines of the row).</summary>
    public const int MaxNameWidth = 50;

    /// <summary><paramref name="name"/> as a row shows it: whole when it fits <see cref="MaxNameWidth"/>, else its start and
    /// its end (the extension with it) around "…". A Chinese or other wide character counts two.</summary>
    public static string RowName(string name)
    {
        static int Width(char c) => !char.IsSurrogate(c) && c >= '\u2E80' ? 2 : 1; // a surrogate pair counts two
        var total = 0;
        foreach (var c in name) total += Width(c);
        if (total <= MaxNameWidth) return name;
        const int tailWidth = 14;
        var tail = name.Length;
        for (var w = 0; tail > 0 && w + Width(name[tail - 1]) <= tailWidth; tail--) w += Width(name[tail - 1]);
        var head = 0;
        for (var w = 0; head < tail && w + Width(name[head]) <= MaxNameWidth - tailWidth - 1; head++) w += Width(name[head]);
        if (head > 0 && char.IsHighSurrogate(name[head - 1])) head--;
        if (tail < name.Length && char.IsLowSurrogate(name[tail])) tail++;
        return string.Concat(name.AsSpan(0, head), "…", name.AsSpan(tail));
    }

    /// <summary>True for a name ending in .png, .jpg or .jpeg (any case).</summary>
    public static bool IsPhotoName(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The folders and photos of <paramref name="folder"/>, folders first, each group by name; empty with the
    /// reason in <paramref name="problem"/> when it cannot be read. At most <see cref="MaxRows"/> rows.</summary>
    public static IReadOnlyList<PhotoEntry> List(string folder, out string? problem)
    {
        problem = null;
        var folders = new List<PhotoEntry>();
        var photos = new List<PhotoEntry>();
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, RecurseSubdirectories = false };
            foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                if (info.Name.StartsWith('.')) continue;
                if (info is DirectoryInfo) folders.Add(new PhotoEntry(info.Name, info.FullName, true, 0));
                else if (info is FileInfo file && IsPhotoName(file.Name)) photos.Add(new PhotoEntry(file.Name, file.FullName, false, file.Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            problem = "无法打开这个文件夹";
            Log.Warning("photo chooser: " + folder + ": " + e.Message);
            return [];
        }
        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        photos.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        return [.. folders.Concat(photos).Take(MaxRows)];
    }

    /// <summary>Why the file at <paramref name="path"/> cannot be a head photo (in Chinese, for the user), or none when it
    /// can: it must exist, be a PNG or JPEG within <see cref="MaxBytes"/> and <see cref="MaxSide"/>, and decode.</summary>
    public static string? Problem(string path, IGraphics? graphics)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return "文件不存在";
            if (!IsPhotoName(file.Name)) return "只能选择 PNG 或 JPEG 图片";
            if (file.Length > MaxBytes) return $"图片太大（最大 {MaxBytes / (1024 * 1024)} MB）";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("photo chooser: " + e.Message);
            return "无法读取这个文件";
        }
        if (!ImageHeader.TryRead(bytes, out var header, out var why))
        {
            Log.Warning("photo chooser: " + path + ": " + why);
            return "这不是一张可以读取的 PNG 或 JPEG 图片";
        }
        if (header.Width > MaxSide || header.Height > MaxSide) return $"图片尺寸太大（最大 {MaxSide}×{MaxSide}）";
        if (graphics is null || graphics.Decode(bytes) is null) return "图片已损坏，无法读取";
        return null;
    }
}
