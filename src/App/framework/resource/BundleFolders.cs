namespace Plinth;

/// <summary>
/// The folders of one bundle set, named by its sub folder S and platform name P:
/// packaged = packaged root/S/P (shipped, read-only), local = data root/S/P (written by the update),
/// staging = local + ".staging" (the update's downloads until every one arrived), stamp = local + ".verified"
/// (which local bundles were found whole, <see cref="BundleStamp"/>), remote = CDN base/S/P.
/// </summary>
public sealed class BundleFolders
{
    /// <summary>Names the folders of sub folder <paramref name="subFileName"/> for <paramref name="platform"/> below the two roots (made absolute; an empty root makes the set unusable).</summary>
    public BundleFolders(string subFileName, string platform, string packagedRoot, string dataRoot)
    {
        SubFileName = subFileName;
        Platform = platform;
        HasRoots = packagedRoot.Length > 0 && dataRoot.Length > 0;
        Packaged = Path.Combine(HasRoots ? Path.GetFullPath(packagedRoot) : "", subFileName, platform);
        Local = Path.Combine(HasRoots ? Path.GetFullPath(dataRoot) : "", subFileName, platform);
        Staging = Local + ".staging";
        Stamp = Local + ".verified";
    }

    private bool HasRoots { get; }

    /// <summary>The sub folder S.</summary>
    public string SubFileName { get; }

    /// <summary>The platform name P.</summary>
    public string Platform { get; }

    /// <summary>The packaged folder, read-only.</summary>
    public string Packaged { get; }

    /// <summary>The local folder the update brings up to date.</summary>
    public string Local { get; }

    /// <summary>Where the update keeps the new list and bundles until all have arrived.</summary>
    public string Staging { get; }

    /// <summary>The file beside the local folder that records the bundles found whole there.</summary>
    public string Stamp { get; }

    /// <summary>True when both roots were given and S and P are plain folder names (so no folder lies outside its root).</summary>
    public bool IsUsable => HasRoots && BundleConfig.TryValidateName(SubFileName, out _) && BundleConfig.TryValidateName(Platform, out _);

    /// <summary>The CDN address of a file of this set: <paramref name="resUrl"/>/S/P/<paramref name="fileName"/>.</summary>
    public string RemoteFile(string resUrl, string fileName) =>
        $"{resUrl.TrimEnd('/')}/{Uri.EscapeDataString(SubFileName)}/{Uri.EscapeDataString(Platform)}/{Uri.EscapeDataString(fileName)}";
}
