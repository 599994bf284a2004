/*
 * Tests the folder-backed asset source against real files. The constructor writes a small tree
 * under a uniquely named temporary root and Dispose deletes it; xUnit creates a new instance for
 * each test case, so cases never share files. The tests open BuiltInResources on that root, or on
 * a folder that does not exist, and check which keys it serves, lists and resolves.
 */
namespace Zumvo.Engine.Tests.Templating;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zumvo-builtin-" + Guid.NewGuid().ToString("N"));

    public BuiltInResourcesTests()
    {
        // This file and Other/stray.txt exist on disk but lie outside Assets, so refusing them is
        // the work of the key rules and not of a missing file.
        Write("secret.txt", "outside");
        Write("Assets/Resources/UI/UI Login.prefab", "{}");
        Write("Assets/Resources/UI/UI Login.prefab.meta.json", "{}");
        Write("Assets/Games/Rope/Resources/Tips/tip.txt", "tip");
        Write("Assets/Games/Rope/Icons/icon.png", "png");
        Write("Other/stray.txt", "not under Assets");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// "Assets/Games/Rope/../../../secret.txt" climbs three folders back to the root and would
    /// reach an existing file if the path were simply joined and opened.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/UI Login.prefab", true)]
    [InlineData("Assets/Games/Rope/Icons/icon.png", true)]
    [InlineData("Assets/resources/ui/ui login.prefab", false)] // keys are exact-case on every platform
    [InlineData("Assets/../secret.txt", false)]
    [InlineData("Assets/Games/Rope/../../../secret.txt", false)]
    [InlineData("secret.txt", false)]
    [InlineData("Other/stray.txt", false)]
    [InlineData("Assets/Games", false)] // folders are not assets
    public void OnlyExactKeysOfFilesBelowAssetsAreServed(string key, bool served)
    {
        var source = new BuiltInResources(root);

        Assert.Equal(served, source.Exists(key));
        Assert.Equal(served, source.TryReadBytes(key, out var bytes));
        // Null bytes make the pattern false, so the line covers refused keys as well as served
        // ones, whose content must not be empty.
        Assert.Equal(served, bytes is { Length: > 0 });
    }

    [Fact]
    public void KeysAreListedInOrdinalOrderAndNewFilesAppearAfterARescan()
    {
        var source = new BuiltInResources(root);
        Assert.Equal(
            ["Assets/Games/Rope/Icons/icon.png", "Assets/Games/Rope/Resources/Tips/tip.txt",
             "Assets/Resources/UI/UI Login.prefab", "Assets/Resources/UI/UI Login.prefab.meta.json"],
            source.ListKeys());

        // The keys are a snapshot: a file written after the source was opened stays unknown until
        // Rescan.
        Write("Assets/Later.txt", "later");
        Assert.False(source.Exists("Assets/Later.txt"));
        source.Rescan();
        Assert.True(source.Exists("Assets/Later.txt"));
    }

    /// <summary>
    /// A path is relative to a Resources folder, directly under Assets or deeper, and leaves out
    /// the extension. "UI/UI Login.prefab" therefore finds nothing, not even the sidecar that
    /// begins with that name.
    /// </summary>
    [Theory]
    [InlineData("UI/UI Login", "Assets/Resources/UI/UI Login.prefab")]
    [InlineData("Tips/tip", "Assets/Games/Rope/Resources/Tips/tip.txt")]
    [InlineData("UI/UI Login.prefab", null)]
    [InlineData("UI", null)]
    [InlineData("", null)]
    public void ResourcesPathsFindTheirKey(string path, string? key) =>
        Assert.Equal(key, new BuiltInResources(root).FindResourcesKey(path));

    [Fact]
    public void AMissingFolderHoldsNothingAndSaysSo()
    {
        using var log = Log.Capture();
        // The log is captured before this call so that a warning written during construction is
        // seen.
        var source = new BuiltInResources(Path.Combine(root, "nowhere"));

        Assert.Empty(source.ListKeys());
        Assert.False(source.Exists("Assets/Resources/UI/UI Login.prefab"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no built-in resources"));
    }
}
