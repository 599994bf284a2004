namespace Zumvo.Engine.Raylib;

/// <summary>
/// Finds the folder of the UI font files (the CJK face fetched at set-up time): in order, the folder named by
/// <see cref="EnvironmentVariable"/>, the program folder's <c>fonts/</c>, then <c>.cache/fonts</c> in the
/// program folder or any folder above it.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ZUMVO_FONT_DIR";

    public const string RegularFile = "NotoSansHans-Regular.otf";

    public const string BoldFile = "NotoSansHans-Bold.otf";

    /// <summary>The folders looked in, in order.</summary>
    public static IReadOnlyList<string> Candidates(string? environmentDir, string programDir)
    {
        var list = new List<string>();
        if (!string.IsNullOrWhiteSpace(environmentDir)) list.Add(Path.GetFullPath(environmentDir));
        var dir = new DirectoryInfo(Path.GetFullPath(programDir));
        list.Add(Path.Combine(dir.FullName, "fonts"));
        for (var d = dir; d is not null; d = d.Parent) list.Add(Path.Combine(d.FullName, ".cache", "fonts"));
        return list;
    }

    /// <summary>The first candidate folder holding <see cref="RegularFile"/>, or none.</summary>
    public static string? Find(string? environmentDir, string programDir) =>
        Candidates(environmentDir, programDir).FirstOrDefault(d => File.Exists(Path.Combine(d, RegularFile)));

    /// <summary><see cref="Find(string?, string)"/> for this process: its environment and program folder.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);
}
