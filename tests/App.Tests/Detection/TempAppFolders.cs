/*
 * Gives each test its own packaged and data folders on the real disk, so tests can run side by
 * side without seeing each other's models.
 */
namespace Zumvo.Tests.Detection;

/// <summary>Packaged and data folders under a fresh temporary directory, removed on dispose.</summary>
internal sealed class TempAppFolders : IAppFolders, IDisposable
{
    /// <summary>
    /// The random GUID keeps the roots of parallel tests apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zumvo-tests-" + Guid.NewGuid().ToString("N"));

    public TempAppFolders()
    {
        // The models subfolders are not made here, so a test without AddSource starts with none.
        Directory.CreateDirectory(PackagedFolder);
        Directory.CreateDirectory(DataFolder);
    }

    public string PackagedFolder => Path.Combine(root, "packaged");

    public string DataFolder => Path.Combine(root, "data");

    public string SourceModels => Path.Combine(PackagedFolder, "models");

    public string DestModels => Path.Combine(DataFolder, "models");

    /// <summary>Puts a packaged model file with the given content.</summary>
    public void AddSource(STMoBileFileType type, string content)
    {
        Directory.CreateDirectory(SourceModels);
        // Replaces an existing file, which lets a test change a packaged model between two starts.
        File.WriteAllText(Path.Combine(SourceModels, STMobileModelMgr.GetFileName(type)), content);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; the folder then stays behind
        // in the temp directory.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
