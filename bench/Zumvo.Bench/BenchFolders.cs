namespace Zumvo.Bench;

/// <summary>The program's folder as the packaged one (it holds the models), a temporary folder as the data one.</summary>
internal sealed class BenchFolders(string data) : IAppFolders
{
    public string PackagedFolder => AppContext.BaseDirectory;
    public string DataFolder => data;
}
