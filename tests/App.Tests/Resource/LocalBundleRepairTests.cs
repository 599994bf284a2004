/*
 * Checks what a game started with FromPersistentPath does about local bundles whose bytes no
 * longer match their list. UpToDate gives the local folder and the CDN the same version 1 content,
 * Damage or Rot then spoils the local folder, and world.Run starts a game whose requests, counters
 * and loaded texts are asserted. The stamp file carries the result of one start's check to the
 * next, so several tests start a game, close it and start another in the same world.
 * RequestedBundles adds up over those starts, so an assertion on it covers the earlier ones too
 * unless the list is cleared.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

/// <summary>Local bundles that were damaged on disk: found by the update and fetched again, or read around.</summary>
public sealed class LocalBundleRepairTests : IDisposable
{
    private const string KeyA = "Assets/Games/Rope/Prefabs/A.prefab";
    private const string KeyB = "Assets/Games/Rope/Prefabs/B.prefab";
    private const string KeyC = "Assets/Games/Rope/Prefabs/C.prefab";

    /// <summary>
    /// Bundle b carries 400 extra characters so that the middle byte of its archive, the one Damage
    /// flips, lies in stored text and not in a zip header.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Set =
    [
        ("a", Bundles.Zip((KeyA, "a one"))),
        ("b", Bundles.Zip((KeyB, "b one"), ("Assets/Games/Rope/Prefabs/B2.prefab", new string('b', 400)))),
        ("c", Bundles.Zip((KeyC, "c one"))),
    ];

    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    private string B => Path.Combine(world.Local, "b");

    /// <summary>
    /// The stamp lies beside the local folder, not in it, so deleting the folder alone would leave
    /// it behind.
    /// </summary>
    private string Stamp => world.Local + ".verified";

    /// <summary>The local folder and the CDN both hold version 1 of a, b and c.</summary>
    private void UpToDate(bool sized)
    {
        // The sized list gives a length after each fingerprint and the plain one only the
        // fingerprint, so damage has to be found with and without a length to compare.
        var config = sized ? Bundles.SizedConfig(1, Set) : Bundles.Config(1, Set);
        Bundles.WriteFolder(world.Local, config, Set);
        world.Cdn.Publish(config, Set);
    }

    /// <summary>Damages the local file of b; "stray" leaves b alone and puts an unlisted file beside it.</summary>
    private void Damage(string how)
    {
        var bytes = File.ReadAllBytes(B);
        var when = File.GetLastWriteTimeUtc(B);
        switch (how)
        {
            // Thirty bytes off the end take the zip's 22-byte end record with them, so the archive
            // can no longer be opened.
            case "cut short": File.WriteAllBytes(B, bytes[..^30]); break;
            case "missing": File.Delete(B); break;
            case "extra bytes": File.WriteAllBytes(B, [.. bytes, .. "tail"u8]); break;
            case "stray": File.WriteAllBytes(Path.Combine(world.Local, "z"), Bundles.Zip((KeyA, "stray"))); break;
            default: // the same length, one byte of the stored text changed
                // Flipping this one bit turns a 'b' (0x62) into 'B' (0x42): the length stays equal
                // and only a hash of the content shows the change.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(B, bytes);
                break;
        }
        // Five seconds are added explicitly because a rewrite within the clock's resolution could
        // keep the old time, and a stamp from an earlier start would then still vouch for b. A
        // deleted file has no time to set, hence the check.
        if (File.Exists(B)) File.SetLastWriteTimeUtc(B, when.AddSeconds(5));
    }

    /// <summary>Wrecks b's archive directory at the same length and write time, as bits that rot on disk do.</summary>
    private void Rot()
    {
        var bytes = File.ReadAllBytes(B);
        var when = File.GetLastWriteTimeUtc(B);
        // A zip without a comment ends in a 22-byte end record that leads to its directory.
        // Zeroing it makes the archive unreadable while its length stays the same.
        Array.Fill(bytes, (byte)0, bytes.Length - 22, 22);
        File.WriteAllBytes(B, bytes);
        // WriteAllBytes moved the write time, so it is put back; otherwise the next start would
        // see a changed file and hash it.
        File.SetLastWriteTimeUtc(B, when);
    }

    private void AllRead(GameScene game)
    {
        // Exactly one completed read and no read error: a bundle left out would count as an error
        // even if the others had loaded.
        Assert.Equal((1, 0), (game.ReadCompleted, game.ReadErrors));
        Assert.Equal(("a one", "b one", "c one"), (game.Text(KeyA), game.Text(KeyB), game.Text(KeyC)));
    }

    [Theory]
    [InlineData("cut short", true)]
    [InlineData("cut short", false)]
    [InlineData("same length, other bytes", true)]
    [InlineData("same length, other bytes", false)]
    [InlineData("missing", true)]
    [InlineData("missing", false)]
    [InlineData("extra bytes", true)]
    [InlineData("extra bytes", false)]
    public void ADamagedLocalBundleThatTheListCallsCurrentIsFetchedAgain(string how, bool sized)
    {
        UpToDate(sized);
        Damage(how);

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromPersistentPath);

        // Only b is requested, so a and c were found good and kept.
        Assert.Equal(["b"], world.Cdn.RequestedBundles);
        Assert.Equal((1, 0), (game.UpdateCompleted, game.UpdateErrors));
        AllRead(game);
        // Set[1] is b; the file must equal the published bytes again, not merely load.
        Assert.Equal(Set[1].Bytes, File.ReadAllBytes(B));
        Assert.True(log.Contains("bundle b in"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("same length, other bytes")]
    [InlineData("extra bytes")]
    public void ABundleDamagedAfterItWasCheckedIsFoundAtTheNextStart(string how)
    {
        UpToDate(sized: false);
        world.Run(ReadType.FromPersistentPath).Close();
        // Nothing was fetched and the stamp exists, so the request seen below can only come from
        // the second start, after the damage.
        Assert.Empty(world.Cdn.RequestedBundles);
        Assert.True(File.Exists(Stamp));

        Damage(how);
        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Equal(["b"], world.Cdn.RequestedBundles);
        AllRead(game);
    }

    [Fact]
    public void AnUnlistedFileInTheLocalFolderIsNeitherFetchedNorRead()
    {
        UpToDate(sized: true);
        Damage("stray");

        var game = world.Run(ReadType.FromPersistentPath);

        Assert.Empty(world.Cdn.RequestedBundles);
        // The stray file z holds KeyA with the text "stray", so getting "a one" here shows that z
        // was not read.
        AllRead(game);
        Assert.Equal(["a", "b", "c"], game.Manager.resourceRead!.CacheBundles.Select(x => x.Name));
    }

    [Fact]
    public void ACheckedBundleIsNotHashedAgainButOneThatFailsToLoadIsCheckedAndFetchedAtTheNextStart()
    {
        UpToDate(sized: true);
        world.Run(ReadType.FromPersistentPath).Close();

        // Rotten at the same length and write time: the stamp vouches for it, so this start fetches nothing...
        Rot();
        using var log = Log.Capture();
        var second = world.Run(ReadType.FromPersistentPath);
        Assert.Empty(world.Cdn.RequestedBundles);
        // ...the read leaves it out, loads the others and says which failed...
        Assert.Equal((0, 1), (second.ReadCompleted, second.ReadErrors));
        Assert.Equal(["a", "c"], second.Manager.resourceRead!.CacheBundles.Select(x => x.Name));
        Assert.Equal(("a one", "c one"), (second.Text(KeyA), second.Text(KeyC)));
        Assert.True(log.Contains("bundle b in"));
        second.Close();

        // ...and strikes it from the stamp, so the next start hashes it and fetches it again.
        var third = world.Run(ReadType.FromPersistentPath);
        Assert.Equal(["b"], world.Cdn.RequestedBundles);
        AllRead(third);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("missing")]
    public void WithTheCdnUnreachableTheBundlesAroundADamagedOneAreStillRead(string how)
    {
        UpToDate(sized: true);
        Damage(how);
        // With the list itself failing, the update ends before it requests a bundle, so b cannot
        // be repaired and the read has to cope with the damage.
        world.Cdn.Failing.Add(BundleConfig.FileName);

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromPersistentPath);

        // The two errors are separate: one from the update that could not get the list, one from
        // the read that could not load b.
        Assert.Equal((1, 0, 1), (game.UpdateErrors, game.ReadCompleted, game.ReadErrors));
        Assert.Equal(["a", "c"], game.Manager.resourceRead!.CacheBundles.Select(x => x.Name));
        Assert.Equal(("a one", "c one"), (game.Text(KeyA), game.Text(KeyC)));
        Assert.Null(game.Manager.LoadAssetFromAssetBundle<string>(KeyB));
        Assert.True(log.Contains("(b)"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void ABundleWhoseVersionChangedIsFetchedWithoutHashingTheOldFileAndTheStampFollows()
    {
        UpToDate(sized: true);
        world.Run(ReadType.FromPersistentPath).Close();
        var b2 = Bundles.Zip((KeyB, "b two"));
        // Only b has a new fingerprint in the version 2 list; a and c are listed with the bytes
        // the local folder already holds.
        world.Cdn.Publish(Bundles.SizedConfig(2, Set[0], ("b", b2), Set[2]), ("b", b2));

        world.Run(ReadType.FromPersistentPath).Close();
        Assert.Equal(["b"], world.Cdn.RequestedBundles);

        // The fetched file is recorded as checked: a third start fetches nothing and reads it.
        world.Cdn.Requested.Clear();
        var third = world.Run(ReadType.FromPersistentPath);
        Assert.Empty(world.Cdn.RequestedBundles);
        Assert.Equal("b two", third.Text(KeyB));
        // The stamp records name, fingerprint and length of the new file, then a further field
        // after the last colon that this test does not pin down.
        Assert.Contains($"b:{FileUtil.GetHash(b2)}:{b2.Length}:", File.ReadAllText(Stamp));
    }

    [Fact]
    public void RepairingDeletesTheLocalFolderAndItsStamp()
    {
        UpToDate(sized: true);
        var game = world.Run(ReadType.FromPersistentPath);
        Assert.True(File.Exists(Stamp));

        game.Manager.GetResourceUpdate()!.RepairFile();

        // Both must go: a stamp that outlived the folder would go on describing files that are no
        // longer there.
        Assert.False(Directory.Exists(world.Local));
        Assert.False(File.Exists(Stamp));
    }
}
