/// <summary>The app's two base folders on this platform.</summary>
public interface IAppFolders
{
    /// <summary>The packaged, read-only asset folder.</summary>
    string PackagedFolder { get; }

    /// <summary>The app's private writable data folder.</summary>
    string DataFolder { get; }
}
