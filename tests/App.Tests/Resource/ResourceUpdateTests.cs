/*
 * Checks the update that brings the local folder in line with the CDN's list before the bundles
 * are read. LocalHas and CdnHas set up the two sides from short tags, world.Run plays a start, and
 * the tests compare requests, counters, the saved list and snapshots of the folder. Downloads are
 * collected in a ".staging" folder next to the local one, so an update that fails or is
 * interrupted must leave the local folder as it was. The read follows the update even when that
 * fails, and uses whatever the local or packaged folder holds.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

public sealed class ResourceUpdateTests : IDisposable
{
    private const string KeyA = "Assets/Games/Rope/Prefabs/A.prefab";
    private const string KeyB = "Assets/Games/Rope/Prefabs/B.prefab";

    /// <summary>Bundle contents by tag: "a1" is version 1 of bundle a, and so on.</summary>
    private static readonly Dictionary<string, byte[]> Made = new()
    {
        ["a1"] = Bundles.Zip((KeyA, "a one")),
        ["a2"] = Bundles.Zip((KeyA, "a two")),
        ["b1"] = Bundles.Zip((KeyB, "b one")),
        ["b2"] = Bundles.Zip((KeyB, "b two")),
    };

    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The first letter of a tag is the bundle's name: "a1 b2" gives ("a", Made["a1"]) and ("b",
    /// Made["b2"]). Dropping empty entries makes "" an empty set; otherwise taking the first letter
    /// of an empty tag would throw.
    /// </summary>
    private static (string Name, byte[] Bytes)[] Set(string tags) =>
        [.. tags.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (t[..1], Made[t]))];

    private void LocalHas(int version, string tags) => Bundles.WriteFolder(world.Local, Bundles.Config(version, Set(tags)), Set(tags));

    /// <summary>
    /// Returns the published list so that a test can compare it with the saved local one character
    /// by character.
    /// </summary>
    private string CdnHas(int version, string tags)
    {
        var config = Bundles.Config(version, Set(tags));
        world.Cdn.Publish(config, Set(tags));
        return config;
    }

    [Theory]
    [InlineData("a1", "a1 b1", "b")]          // a new bundle: only it is fetched
    [InlineData("a1 b1", "a1 b1", "")]        // only the version differs: nothing is fetched
    [InlineData("", "a1 b1", "a b")]          // no local folder: everything is fetched
    [InlineData("a1 b1", "a2 b1", "a")]       // one fingerprint changed
    public void OnlyNewOrChangedBundlesAreFetchedAndTheLocalListBecomesTheRemoteOne(string local, string remote, string fetched)
    {
        // An empty tag string means that no local folder is written at all, not a folder with an
        // empty list.
        if (local.Length > 0) LocalHas(6, local);
        var remoteConfig = CdnHas(7, remote);

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(fetched.Split(' ', StringSplitOptions.RemoveEmptyEntries), world.Cdn.RequestedBundles);
        Assert.Equal((1, 0, 1, 0), (game.UpdateCompleted, game.UpdateErrors, game.ReadCompleted, game.ReadErrors));
        // The saved list must be the remote one even when nothing was fetched; otherwise the
        // version would stay at 6.
        Assert.Equal(remoteConfig, world.LocalConfig);
        Assert.Equal(remote.Contains("a2") ? "a two" : "a one", game.Text(KeyA));
        Assert.Equal("b one", game.Text(KeyB));
        // The staging folder is gone after a successful update as well, not only after a failed
        // one.
        Assert.False(Directory.Exists(world.Local + ".staging"));
    }

    [Fact]
    public void TheListAndBundlesAreFetchedFromTheSubFolderAndPlatformBelowTheCdnBase()
    {
        CdnHas(1, "a1");

        world.Run(ReadType.FromPersistentPath);

        var folder = $"{FakeCdn.Base}/{ResourceManager.DefaultSubFileName}/{BundleWorld.Platform}/";
        // The list comes first because it decides which bundles are requested after it.
        Assert.Equal([folder + "config.txt", folder + "a"], world.Cdn.Urls);
    }

    [Theory]
    [InlineData("config.txt")]
    [InlineData("a")]
    [InlineData("b")]
    [InlineData("before the list is replaced")]
    public void AnUpdateInterruptedAtAnyStageLeavesTheLocalFolderAsItWasAndTheNextStartRedoesIt(string stage)
    {
        LocalHas(1, "a1 b1");
        var remoteConfig = CdnHas(2, "a2 b2");
        var before = Bundles.Snapshot(world.Local);
        // The stage "before the list is replaced" also holds b, the last bundle; it is released
        // further down, just before the close.
        world.Cdn.Hanging.Add(stage == "config.txt" || stage == "a" ? stage : "b");

        var first = world.Run(ReadType.FromPersistentPath);
        Assert.True(world.Cdn.IsHolding);
        // No step runs between this release and the close, so b has arrived but the update gets no
        // turn to put the new files in place.
        if (stage.StartsWith("before", StringComparison.Ordinal)) world.Cdn.ReleaseHeld(); // every bundle has arrived...
        first.Close();                                                                      // ...and the app stops
        // In the other stages the answer arrives only now, after the game has closed, and must not
        // change the local folder either.
        world.Cdn.ReleaseHeld();

        Assert.Equal(before, Bundles.Snapshot(world.Local));
        // Neither an end nor a read was reported by the game that was closed midway.
        Assert.Equal((0, 0), (first.UpdateCompleted, first.ReadCompleted));

        world.Cdn.Requested.Clear();
        var next = world.Run(ReadType.FromPersistentPath);

        // Both bundles are requested again, even in the stages where one or both had already
        // arrived: staged files of an interrupted update are not reused.
        Assert.Equal(["a", "b"], world.Cdn.RequestedBundles);
        Assert.Equal((1, 1), (next.UpdateCompleted, next.ReadCompleted));
        Assert.Equal(remoteConfig, world.LocalConfig);
        Assert.Equal(("a two", "b two"), (next.Text(KeyA), next.Text(KeyB)));
    }

    /// <summary>
    /// The second value shows where the update stops: a failing list requests no bundle, a failing
    /// a means b is not tried, and a failing b comes after a was fetched.
    /// </summary>
    [Theory]
    [InlineData("config.txt", "")]
    [InlineData("a", "a")]
    [InlineData("b", "a b")]
    public void AFailedDownloadEndsTheUpdateAndTheGameReadsTheLocalFolderItHas(string failing, string requested)
    {
        LocalHas(1, "a1 b1");
        CdnHas(2, "a2 b2");
        var before = Bundles.Snapshot(world.Local);
        world.Cdn.Failing.Add(failing);

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(requested.Split(' ', StringSplitOptions.RemoveEmptyEntries), world.Cdn.RequestedBundles);
        Assert.Equal((0, 1), (game.UpdateCompleted, game.UpdateErrors));
        Assert.Equal((1, 0), (game.ReadCompleted, game.ReadErrors));
        // When b fails, a2 has already arrived, yet the local folder stays wholly at version 1;
        // mixing versions would leave files that its list does not describe.
        Assert.Equal(before, Bundles.Snapshot(world.Local));
        Assert.False(Directory.Exists(world.Local + ".staging"));
        Assert.Equal(("a one", "b one"), (game.Text(KeyA), game.Text(KeyB)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithNoLocalFolderAndTheCdnUnreachableThePackagedBundlesAreRead(bool packaged)
    {
        // Without the packaged folder there is nothing left to read, so the read fails as well as
        // the update.
        if (packaged) Bundles.WriteFolder(world.Packaged, Bundles.Config(1, Set("a1")), Set("a1"));
        world.Cdn.Failing.Add("config.txt");

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(1, game.UpdateErrors);
        Assert.Equal(packaged ? (1, 0) : (0, 1), (game.ReadCompleted, game.ReadErrors));
        Assert.Equal(packaged ? "a one" : null, game.Manager.LoadAssetFromAssetBundle<string>(KeyA));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("another bundle")]
    [InlineData("truncated")]
    public void ABundleWhoseMd5DiffersFromItsListedFingerprintIsDiscardedAndTheUpdateFails(string served)
    {
        LocalHas(1, "a1 b1");
        CdnHas(2, "a2 b1");
        // The served bytes are swapped after publishing, so the list still carries a2's
        // fingerprint. "another bundle" is a well-formed zip, which only the fingerprint
        // comparison can turn down.
        world.Cdn.Files["a"] = served switch
        {
            "garbage" => "not a zip"u8.ToArray(),
            "another bundle" => Made["b2"],
            _ => Made["a2"][..^10],
        };
        var before = Bundles.Snapshot(world.Local);

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal((0, 1), (game.UpdateCompleted, game.UpdateErrors));
        Assert.Equal(before, Bundles.Snapshot(world.Local));
        Assert.False(Directory.Exists(world.Local + ".staging"));
        Assert.True(log.Contains("differs from its listed fingerprint"));
        // The old bundle a goes on answering after the bad download was thrown away.
        Assert.Equal("a one", game.Text(KeyA));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("..")]
    [InlineData("/tmp/zumvo-evil")]
    [InlineData("sub/evil")]
    [InlineData("sub\\evil")]
    [InlineData("..\\evil")]
    [InlineData("config.txt")]
    [InlineData("CONFIG.TXT")]
    [InlineData("evil.tmp")]
    [InlineData("nul")]
    [InlineData(" evil")]
    [InlineData("evil.")]
    public void ARemoteBundleNameThatIsNotAPlainFileNameIsRefusedAndTheRestIsFetched(string hostile)
    {
        // The fingerprint listed for this bundle is right, so nothing but its name can be the
        // reason for refusing it.
        var evil = Bundles.Zip((KeyA, "evil"));
        var b = Made["b1"];
        var config = $"version:2\n{hostile}:{FileUtil.GetHash(evil)}\nb:{FileUtil.GetHash(b)}\n";
        world.Cdn.Publish(config, (hostile, evil), ("b", b));

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromPersistentPath);

        // The refused name is not even requested, so the check comes before the download and not
        // just before the write.
        Assert.Equal(["b"], world.Cdn.RequestedBundles);
        Assert.True(log.Contains("refused"), string.Join("\n", log.Lines.Select(l => l.Message)));
        // The snapshot covers the whole data folder, one level above the local one, so a file that
        // "../evil" had written there would show up.
        Assert.Equal([BundleWorld.Platform + ".verified", "b", "config.txt"], Bundles.Snapshot(world.Folders.DataFolder).Keys.Select(Path.GetFileName));
        // The saved list leaves out the refused line; a later start therefore does not look for a
        // bundle that was never stored.
        Assert.Equal($"version:2\nb:{FileUtil.GetHash(b)}\n", world.LocalConfig);
        // A refused name does not fail the update: it completes with what remains of the list.
        Assert.Equal((1, 1), (game.UpdateCompleted, game.ReadCompleted));
        Assert.Null(game.Manager.LoadAssetFromAssetBundle<string>(KeyA));
    }

    /// <summary>
    /// None of these lists yields a usable bundle. "0123" is too short for a fingerprint, and the
    /// last case has a well-formed fingerprint but a refused name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n\n")]
    [InlineData("a line without a colon\n")]
    [InlineData("version:9\n")]
    [InlineData("a:not-a-fingerprint\nb:0123\n")]
    [InlineData("../a:0123456789ABCDEF0123456789ABCDEF\n")]
    public void AnEmptyOrUnusableRemoteListIsRefusedAndTheLocalOneKept(string remote)
    {
        LocalHas(1, "a1 b1");
        var before = Bundles.Snapshot(world.Local);
        world.Cdn.Publish(remote);

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Empty(world.Cdn.RequestedBundles);
        // A list without usable bundles counts as an error and not as an instruction to empty the
        // local folder.
        Assert.Equal((0, 1), (game.UpdateCompleted, game.UpdateErrors));
        Assert.Equal(before, Bundles.Snapshot(world.Local));
        Assert.False(Directory.Exists(world.Local + ".staging"));
        Assert.Equal((1, "a one"), (game.ReadCompleted, game.Text(KeyA)));
    }

    [Fact]
    public void MalformedLinesOfTheRemoteListAreSkippedWithALogLineAndTheRestApplies()
    {
        var a = Made["a1"];
        world.Cdn.Publish($"version:3\nno colon here\nb:zz\n:{FileUtil.GetHash(a)}\na:{FileUtil.GetHash(a)}\na:{FileUtil.GetHash(Made["a2"])}\n", ("a", a));

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(["a"], world.Cdn.RequestedBundles);
        Assert.Equal($"version:3\na:{FileUtil.GetHash(a)}\n", world.LocalConfig);
        Assert.True(log.Contains("line 2 has no ':'"));
        Assert.True(log.Contains("bundle b: the fingerprint"));
        Assert.True(log.Contains("line 4 has an empty key"));
        Assert.True(log.Contains("line 6 repeats the key"));
        Assert.Equal("a one", game.Text(KeyA));
    }

    [Fact]
    public void ARemoteListWithCrLfLineEndsMatchesTheSameLocalListAndFetchesNothing()
    {
        LocalHas(1, "a1 b1");
        // A carriage return left on the end of a fingerprint would make both bundles look changed
        // and fetch them again.
        world.Cdn.Publish(Bundles.Config(2, Set("a1 b1")).Replace("\n", "\r\n"));

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Empty(world.Cdn.RequestedBundles);
        Assert.Equal(1, game.UpdateCompleted);
        // The list is saved with plain line feeds, whatever line ends the remote one used.
        Assert.Equal(Bundles.Config(2, Set("a1 b1")), world.LocalConfig);
    }

    [Fact]
    public void ALocalBundleDeletedByHandIsFetchedAgainThoughTheListSaysItIsCurrent()
    {
        LocalHas(1, "a1 b1");
        CdnHas(1, "a1 b1");
        // Both lists are identical, so comparing fingerprints alone would fetch nothing; the
        // update also has to look for the files themselves.
        File.Delete(Path.Combine(world.Local, "b"));

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(["b"], world.Cdn.RequestedBundles);
        Assert.Equal(("a one", "b one"), (game.Text(KeyA), game.Text(KeyB)));
    }

    [Fact]
    public void WithoutAUsableCdnAddressTheUpdateFailsAndTheLocalFolderIsRead()
    {
        LocalHas(1, "a1");
        ConfigUrl.Of(world.W.World).ResUrl = "";

        var game = world.Run(ReadType.FromPersistentPath);

        // The update fails before it sends anything, so not even the list is requested.
        Assert.Empty(world.Cdn.Requested);
        Assert.Equal((1, 1), (game.UpdateErrors, game.ReadCompleted));
    }

    /// <summary>
    /// With b on hold, one of two bundles has arrived and the second is under way, shown as 2/2.
    /// The percentage appears only with listed sizes: a2 and b2 are alike but for a letter, so a2
    /// alone is half of the bytes.
    /// </summary>
    [Theory]
    [InlineData(true, "更新资源 2/2 50%")]
    [InlineData(false, "更新资源 2/2")]
    public void ProgressCountsTheBundlesToFetchAndThoseArrivedAndSaysSoForThePlayer(bool sized, string shown)
    {
        LocalHas(1, "a1 b1");
        world.Cdn.Publish(sized ? Bundles.SizedConfig(2, Set("a2 b2")) : Bundles.Config(2, Set("a2 b2")), Set("a2 b2"));
        world.Cdn.Hanging.Add("b");

        // Open returns before the update has run, which leaves time to attach the progress
        // handler.
        var game = world.Open(ReadType.FromPersistentPath);
        var update = game.Manager.GetResourceUpdate()!;
        var told = new List<string>();
        update.onProgress += () => told.Add(update.ProgressText);
        // Steps until the request for b is held, but at most 20 times, so a broken update ends in
        // a failed assertion and not in an endless loop.
        for (var i = 0; i < 20 && !world.Cdn.IsHolding; i++) world.W.Step();
        world.W.Step();
        Assert.Equal((2, 1), (update.TotalUpdateCount, update.UpdatedCount));
        // The download goes to the staging folder, so a half-written b never stands under the name
        // the game reads.
        Assert.Equal(Path.Combine(world.Local + ".staging", "b"), update.GetDownloader()!.downloadFilePath);
        Assert.Equal(shown, update.ProgressText);
        Assert.Equal(shown, told[^1]);
        // The read waits for the update to end; starting earlier would open files that are about
        // to be replaced.
        Assert.Equal(0, game.ReadCompleted);

        world.Cdn.ReleaseHeld();
        world.W.Step(3);
        Assert.Equal((2, 2), (update.TotalUpdateCount, update.UpdatedCount));
        // The last text told is empty, which clears the message for the player once the update is
        // over.
        Assert.Equal("", told[^1]);
        Assert.Equal(1, game.ReadCompleted);
    }

    [Fact]
    public void TheListIsFetchedWithinItsLimitAndEachBundleWithinItsListedSizeOrTheOverallCap()
    {
        var a = Made["a1"];
        var b = Made["b1"];
        // One list mixes both forms: a has a size and b has none, so their download limits have to
        // differ.
        world.Cdn.Publish($"version:1\na:{FileUtil.GetHash(a)}:{a.Length}\nb:{FileUtil.GetHash(b)}\n", ("a", a), ("b", b));

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(1, game.UpdateCompleted);
        Assert.Equal(ResourceUpdate.MaxConfigBytes, world.Cdn.Limits[BundleConfig.FileName]);
        // A listed size is used as the limit itself, so a longer answer can be cut off without
        // being taken in whole.
        Assert.Equal(a.Length, world.Cdn.Limits["a"]);
        Assert.Equal(BundleConfig.MaxBundleBytes, world.Cdn.Limits["b"]);
        // Each line is saved in the form it came in: a keeps its size and b does not gain one.
        Assert.Equal($"version:1\na:{FileUtil.GetHash(a)}:{a.Length}\nb:{FileUtil.GetHash(b)}\n", world.LocalConfig);
    }

    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void ABundleOfAnotherSizeThanListedIsRefusedAndLeavesNoFile(int delta)
    {
        LocalHas(1, "a1 b1");
        var a2 = Made["a2"];
        // The bytes and fingerprint of a2 are right and only the size is off by one: +1 lists more
        // than is served, -1 less. b is listed as the local folder has it, so a is the only bundle
        // to fetch.
        world.Cdn.Publish($"version:2\na:{FileUtil.GetHash(a2)}:{a2.Length + delta}\nb:{FileUtil.GetHash(Made["b1"])}\n", ("a", a2));
        var before = Bundles.Snapshot(world.Local);

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal((0, 1), (game.UpdateCompleted, game.UpdateErrors));
        Assert.Equal(before, Bundles.Snapshot(world.Local));
        // Nothing of the refused download remains, neither in the local folder nor in staging.
        Assert.False(Directory.Exists(world.Local + ".staging"));
        Assert.Equal("a one", game.Text(KeyA));
    }
}
