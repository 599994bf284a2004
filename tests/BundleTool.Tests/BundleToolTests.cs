/*
 * Runs the bundle tool in process through Program.Run on a temporary asset tree, then inspects the
 * zip bundles and the config.txt it leaves in the output folder. A test writes assets with Put or
 * StandardTree, builds with Run, and reads the result back through Config or Entries, so both of
 * those need a successful build first. A repeated Run builds over the output of the one before,
 * which is how the tests observe the version number.
 */
using System.IO.Compression;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.BundleTool.Tests;

public sealed class BundleToolTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test and each theory row, so every one starts with an
    /// empty root, and a first build there gets version 1.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zumvo-bundletool-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Assets => Path.Combine(root, "assets");
    private string OutRoot => Path.Combine(root, "out");
    /// <summary>
    /// Run passes the same fixed platform name, so the path is the same on any host. Change the two
    /// together.
    /// </summary>
    private string Folder => Path.Combine(OutRoot, "Linux");

    /// <summary>
    /// Keys use forward slashes, as the bundle entries do, and are turned into host paths here.
    /// Putting an existing key overwrites its file, which is how a test changes an asset.
    /// </summary>
    private void Put(string key, string text)
    {
        var path = Path.Combine(Assets, key.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Code, string Output, string Errors) Run(params string[] extra)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The extra arguments come after the standard ones, so Run("--platform", "Android") passes
        // that option twice.
        var code = Program.Run(["--assets", Assets, "--out", OutRoot, "--platform", "Linux", .. extra], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Read from disk at each call, so a test can hold the config of one build and compare it with
    /// the next.
    /// </summary>
    private OrderedDictionary<string, string> Config() => FileUtil.ReadAssetBundleConfig(Path.Combine(Folder, "config.txt"));

    /// <summary>
    /// Seven files in four groups: Assets/Resources goes to common, and each folder under
    /// Assets/Games to a bundle with its name in lower case. Other tests rely on these counts and
    /// names.
    /// </summary>
    private void StandardTree()
    {
        Put("Assets/Resources/UI/UIRoot.prefab", "{ \"name\": \"UIRoot\" }");
        Put("Assets/Resources/UI/Common/card.svg", "<svg/>");
        Put("Assets/Games/Rope/Prefabs/UIGame.prefab", "rope page");
        Put("Assets/Games/Rope/Audios/jump1.mp3", "RIFF");
        Put("Assets/Games/Squat/Prefabs/UIGame.prefab", "squat page");
        Put("Assets/Games/Squat/Audios/背景音乐.mp3", "RIFF music");
        Put("Assets/Games/FruitSlice/Prefabs/Item.prefab", "fruit");
    }

    [Fact]
    public void EachGameGetsABundleTheSharedAssetsGoToCommonAndTheListNamesThemWithTheirMd5()
    {
        StandardTree();

        var (code, output, _) = Run();

        Assert.Equal(0, code);
        Assert.Contains("version 1", output);
        var config = Config();
        // The order matters here: version, then common, then the games sorted by name.
        Assert.Equal(["version", "common", "fruitslice", "rope", "squat"], config.Keys);
        Assert.Equal("1", config["version"]);
        var sizes = BundleConfig.Sizes(File.ReadAllText(Path.Combine(Folder, "config.txt")), config, "built");
        foreach (var name in BundleConfig.BundleNames(config))
        {
            Assert.Equal(FileUtil.GetHash(Path.Combine(Folder, name)), config[name]);
            Assert.Equal(new FileInfo(Path.Combine(Folder, name)).Length, sizes[name]);
            Assert.True(BundleConfig.TryValidateName(name, out _));
        }
        Assert.Equal(config, BundleConfig.Checked(config, "built"));
        Assert.Equal(["Assets/Games/Squat/Audios/背景音乐.mp3", "Assets/Games/Squat/Prefabs/UIGame.prefab"], Entries("squat"));
        Assert.Equal(["Assets/Resources/UI/Common/card.svg", "Assets/Resources/UI/UIRoot.prefab"], Entries("common"));
    }

    [Fact]
    public void UnchangedAssetsGiveIdenticalBundlesAndTheSameVersion()
    {
        StandardTree();
        Run();
        // Holds the bytes of the whole folder, config.txt included, so the list must be
        // reproducible as well as the bundles.
        var first = Directory.GetFiles(Folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // Moves the file times back three days; a bundle that recorded them would now have
        // different bytes.
        foreach (var file in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-3));
        }
        // The first build after this starts from nothing and the second finds an existing output;
        // both must end at version 1.
        Directory.Delete(OutRoot, recursive: true);
        Run();
        Run();

        var again = Directory.GetFiles(Folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // The names are compared separately because the check below walks only the first set and
        // would miss an additional file.
        Assert.Equal(first.Keys.Order(), again.Keys.Order());
        Assert.All(first, f => Assert.Equal(f.Value, again[f.Key]));
        Assert.Equal("1", Config()["version"]);
    }

    [Fact]
    public void AChangedAssetChangesOnlyItsBundlesFingerprintAndRaisesTheVersion()
    {
        StandardTree();
        Run();
        var before = Config();

        Put("Assets/Games/Rope/Prefabs/UIGame.prefab", "rope page, redrawn");
        Run();
        var after = Config();

        Assert.Equal("2", after["version"]);
        Assert.NotEqual(before["rope"], after["rope"]);
        Assert.All(["common", "fruitslice", "squat"], n => Assert.Equal(before[n], after[n]));
    }

    [Fact]
    public void AGameRemovedFromTheAssetsLeavesTheFolderWithItsBundle()
    {
        StandardTree();
        Run();
        Directory.Delete(Path.Combine(Assets, "Assets", "Games", "FruitSlice"), recursive: true);

        Run();

        Assert.DoesNotContain("fruitslice", Config().Keys);
        // Dropping the list entry is not enough: the old bundle file must be gone too, and the
        // removal raises the version from 1 to 2.
        Assert.False(File.Exists(Path.Combine(Folder, "fruitslice")));
        Assert.Equal("2", Config()["version"]);
    }

    [Fact]
    public void TheBuiltFolderIsReadByTheResourceManagerWithEveryKeyAnsweringItsOwnAsset()
    {
        StandardTree();
        Run();

        // Filled one by one, so the finally block still disposes the bundles already opened when a
        // later one fails to open.
        var sources = new List<LoadedBundle>();
        try
        {
            foreach (var name in BundleConfig.BundleNames(Config()))
            {
                Assert.True(LoadedBundle.TryOpen(name, Path.Combine(Folder, name), out var bundle, out var problem), problem);
                sources.Add(bundle);
            }
            var source = new BundleSource(sources, () => Folder);
            // Both games hold a Prefabs/UIGame.prefab, so only the full key tells the two assets
            // apart.
            Assert.True(source.TryReadBytes("Assets/Games/Rope/Prefabs/UIGame.prefab", out var rope));
            Assert.True(source.TryReadBytes("Assets/Games/Squat/Prefabs/UIGame.prefab", out var squat));
            Assert.Equal(("rope page", "squat page"), (System.Text.Encoding.UTF8.GetString(rope), System.Text.Encoding.UTF8.GetString(squat)));
            Assert.Equal(7, source.ListKeys().Count());
        }
        finally
        {
            foreach (var b in sources) b.Dispose();
        }
    }

    /// <summary>
    /// The first row has a character no key may hold; the second has a space in the game folder,
    /// from which the bundle name is made.
    /// </summary>
    [Theory]
    [InlineData("Assets/Games/Rope/a:b.prefab")]
    [InlineData("Assets/Games/Ro pe/x.prefab")]
    public void AnAssetWhosePathIsNoUsableKeyOrGroupFailsTheBuildWithItsPath(string key)
    {
        if (OperatingSystem.IsWindows() && key.Contains(':')) return; // no such file name there
        StandardTree();
        Put(key, "x");

        var (code, _, errors) = Run();

        Assert.Equal(1, code);
        Assert.Contains(Path.GetFileName(key), errors);
        Assert.False(File.Exists(Path.Combine(Folder, "config.txt")));
    }

    [Theory]
    [InlineData("--platform", "Android")]
    [InlineData("--bogus", "x")]
    public void ABadArgumentExitsWithTwo(string option, string value)
    {
        // The assets are valid, so only the argument can cause the failure; exit code 2 keeps it
        // distinct from the 1 of a bad asset.
        StandardTree();
        Assert.Equal(2, Run(option, value).Code);
    }

    [Fact]
    public void HiddenAndTemporaryFilesStayOut()
    {
        StandardTree();
        Put("Assets/Games/Rope/.DS_Store", "x");
        Put("Assets/Games/Rope/Audios/jump1.mp3.tmp", "x");

        Run();

        Assert.DoesNotContain(Entries("rope"), e => e.Contains(".DS_Store") || e.EndsWith(".tmp"));
    }

    [Fact]
    public void TheDefaultPlatformIsTheOneTheAppLooksFor()
    {
        // If the two names differed, a build without --platform would land in a folder the app
        // does not look in.
        Assert.Equal(PlatformUtil.GetPlatformName(), Platforms.Current);
    }

    private string[] Entries(string bundle)
    {
        using var archive = ZipFile.OpenRead(Path.Combine(Folder, bundle));
        // Zip entries store a time without a zone, and reading adds the local offset. Comparing
        // only the DateTime parts keeps the check independent of the machine's time zone.
        Assert.All(archive.Entries, e => Assert.Equal(BundleBuilder.EntryTime.DateTime, e.LastWriteTime.DateTime));
        Assert.All(archive.Entries, e => Assert.True(AssetKey.IsValid(e.FullName), e.FullName));
        return [.. archive.Entries.Select(e => e.FullName)];
    }
}
