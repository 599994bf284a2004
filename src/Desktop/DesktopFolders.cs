namespace Zumvo.Desktop;

/// <summary>The packaged folder is the program's own folder; the data folder is the user's.</summary>
internal sealed class DesktopFolders(string dataFolder) : IAppFolders
{
    public string PackagedFolder { get; } = AppContext.BaseDirectory;

    public string DataFolder { get; } = dataFolder;
}
