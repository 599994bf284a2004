/*
 * Checks how keys are resolved once bundles have been read from the packaged folder: which bundle
 * answers, when the built-in resources step in, and what is left out. Most tests write bundles
 * with Packaged, start a game through world.Run and then ask for texts by key. The order of the
 * list matters, since it is also the order in which bundles are searched. world.Loader outlives a
 * single game, so what a closed game leaves registered there would be visible to the next one.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Resource;

public sealed class ResourceReadTests : IDisposable
{
    private const string Player = "Assets/Games/Rope/Prefabs/Game/Player.prefab";
    private const string RopeGame = "Assets/Games/Rope/Prefabs/UIGame.prefab";
    private const string SquatGame = "Assets/Games/Squat/Prefabs/UIGame.prefab";
    private const string Login = "Assets/Resources/UI/UI Login.prefab";

    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The list names the bundles in the order of the arguments, and the tests on lookup order
    /// depend on that.
    /// </summary>
    private void Packaged(params (string Name, byte[] Bytes)[] bundles) =>
        Bundles.WriteFolder(world.Packaged, Bundles.Config(1, bundles), bundles);

    [Theory]
    [InlineData("a b", "from a")]
    [InlineData("b a", "from b")]
    public void OfTwoBundlesHoldingTheSameKeyTheOneListedFirstAnswers(string order, string expected)
    {
        var made = new Dictionary<string, byte[]>
        {
            ["a"] = Bundles.Zip((Player, "from a")),
            ["b"] = Bundles.Zip((Player, "from b"), ("Assets/Games/Rope/Only/b.txt", "b alone")),
        };
        // The list follows the order string: "b a" lists b first, and b's text for the shared key
        // is then expected.
        Packaged([.. order.Split(' ').Select(n => (n, made[n]))]);

        var game = world.Run(ReadType.FromStreamingAssets);

        Assert.Equal(1, game.ReadCompleted);
        Assert.Equal(order.Split(' '), game.Manager.resourceRead!.CacheBundles.Select(b => b.Name));
        Assert.Equal(expected, game.Text(Player));
        // Asking the loader directly must agree with asking through the manager.
        Assert.Equal(expected, world.Loader.Load<string>(Player));
        // This key is only in b, so a bundle that comes second is still searched for what the
        // first one lacks.
        Assert.Equal("b alone", game.Text("Assets/Games/Rope/Only/b.txt"));
    }

    [Theory]
    [InlineData("replaced")]
    [InlineData("deleted")]
    public void AnOpenBundleGoesOnAnsweringFromTheFileItOpenedWhenAnUpdateReplacesOrDeletesIt(string change)
    {
        Packaged(("rope", Bundles.Zip((RopeGame, "rope page"), (Player, "player"))));
        var game = world.Run(ReadType.FromStreamingAssets);
        Assert.Equal("rope page", game.Text(RopeGame));
        var path = game.Manager.resourceRead!.CacheBundles.Single().Path;

        if (change == "deleted")
        {
            File.Delete(path);
        }
        else
        {
            // The new file is written under another name and moved over the old one. The path then
            // leads to new content while the open bundle keeps the file it opened; writing in
            // place would alter that very file.
            File.WriteAllBytes(path + ".tmp", Bundles.Zip((Player, "new player")));
            File.Move(path + ".tmp", path, overwrite: true);
        }

        // Player was not asked for before the change, so its text has to come from the file still
        // held open and not from an earlier load.
        Assert.Equal("player", game.Text(Player));
    }

    [Fact]
    public void AFileNameThatEveryGameUsesAnswersOnlyForItsOwnKey()
    {
        Packaged(("rope", Bundles.Zip((RopeGame, "rope page"))), ("squat", Bundles.Zip((SquatGame, "squat page"))));
        var game = world.Run(ReadType.FromStreamingAssets);

        using var log = Log.Capture();
        Assert.Equal("rope page", game.Text(RopeGame));
        Assert.Equal("squat page", game.Text(SquatGame));
        // Two loaded bundles hold a UIGame.prefab, yet this key gets null: the whole key is
        // compared, not the file name.
        Assert.Null(game.Text("Assets/Games/FruitSlice/Prefabs/UIGame.prefab"));
        Assert.True(log.Contains("加载资源对象失败:Assets/Games/FruitSlice/Prefabs/UIGame.prefab"));
    }

    [Fact]
    public void AKeyBelowResourcesThatNoBundleHoldsComesFromTheBuiltInResources()
    {
        world.PutBuiltIn(Login, "built-in login");
        // A bundle is loaded but holds a different key, so the lookup misses there before it falls
        // back.
        Packaged(("common", Bundles.Zip(("Assets/Resources/UI/UI Other.prefab", "x"))));
        var game = world.Run(ReadType.FromStreamingAssets);

        using var log = Log.Capture();
        Assert.Equal("built-in login", game.Text(Login));
        // The fallback path is the key without "Assets/Resources/" and without its extension, here
        // "UI/UI Login".
        Assert.True(log.Contains("从Resources中加载:UI/UI Login"));
    }

    [Fact]
    public void ABundleHoldingAKeyWinsOverTheBuiltInResources()
    {
        world.PutBuiltIn(Login, "built-in login");
        Packaged(("common", Bundles.Zip((Login, "bundled login"))));

        var game = world.Run(ReadType.FromStreamingAssets);

        Assert.Equal("bundled login", game.Text(Login));
        Assert.Equal("bundled login", world.Loader.Load<string>(Login));
    }

    [Fact]
    public void AGameKeyOutsideResourcesHasNoBuiltInFallback()
    {
        // The built-in text does exist under this key, so the null below comes from the key lying
        // outside Assets/Resources and not from a missing resource.
        world.PutBuiltIn(Player, "built-in player");
        Packaged(("rope", Bundles.Zip((RopeGame, "rope page"))));
        var game = world.Run(ReadType.FromStreamingAssets);

        using var log = Log.Capture();
        Assert.Null(game.Text(Player));
        Assert.True(log.Contains("加载资源对象失败:" + Player));
        Assert.False(log.Contains("从Resources中加载"));
    }

    [Fact]
    public void BeforeTheBundlesAreReadOnlyTheBuiltInFallbackAnswers()
    {
        world.PutBuiltIn(Login, "built-in login");
        Packaged(("common", Bundles.Zip((Login, "bundled login"))));

        // Open is used instead of Run so that the first lookup happens before the world has
        // stepped and the bundles are read.
        var game = world.Open(ReadType.FromStreamingAssets);

        Assert.Equal("built-in login", game.Text(Login));
        // Five steps are enough here for the read to finish; the same key then changes from the
        // built-in text to the bundled one.
        world.W.Step(5);
        Assert.Equal("bundled login", game.Text(Login));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void ABundleThatCannotBeLoadedIsLeftOutAndTheBundlesAfterItAreStillRead(string fault)
    {
        var a = Bundles.Zip((Player, "a"));
        var b = Bundles.Zip((RopeGame, "b"));
        var c = Bundles.Zip((SquatGame, "c"));
        Packaged(("a", a), ("b", b), ("c", c));
        var path = Path.Combine(world.Packaged, "b");
        // The text begins with the letters "PK", as zip files do, but has no directory behind
        // them, so looking at the start alone would not reveal it.
        if (fault == "garbage") File.WriteAllText(path, "PK but not really a zip archive");
        else File.Delete(path);

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromStreamingAssets);

        // The read is reported as failed even though a and c were loaded; callers cannot take an
        // error to mean that nothing is available.
        Assert.Equal((0, 1), (game.ReadCompleted, game.ReadErrors));
        Assert.Equal(["a", "c"], game.Manager.resourceRead!.CacheBundles.Select(x => x.Name));
        Assert.True(log.Contains("bundle b in"));
        Assert.Equal(("a", "c"), (game.Text(Player), game.Text(SquatGame)));
        Assert.Null(game.Manager.LoadAssetFromAssetBundle<string>(RopeGame));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("version:3\n")]
    public void AMissingOrEmptyPackagedListIsAReadError(string? list)
    {
        // A null list leaves the packaged folder without any list, while the other cases write one
        // that names no bundle.
        if (list is not null)
        {
            Directory.CreateDirectory(world.Packaged);
            File.WriteAllText(Path.Combine(world.Packaged, BundleConfig.FileName), list);
        }

        var game = world.Run(ReadType.None);

        Assert.Equal((0, 1), (game.ReadCompleted, game.ReadErrors));
        // Started with None, the manager ends up on the packaged folder, and no request goes to
        // the CDN.
        Assert.Equal(ReadType.FromStreamingAssets, game.Manager.readType);
        Assert.Empty(world.Cdn.Requested);
    }

    [Fact]
    public void EntriesOfABundleThatAreNotResourceKeysAreIgnored()
    {
        // Five entries break the key rules in different ways: a climb out with "..", an absolute
        // path, ".." inside the key, a root other than Assets, and backslashes. Only Player is a
        // proper key.
        var bundle = Bundles.Zip(
            ("../../outside.txt", "x"), ("/etc/evil", "x"), ("Assets/../evil", "x"), ("Other/thing.txt", "x"),
            ("Assets\\Games\\evil.txt", "x"), (Player, "good"));
        Packaged(("rope", bundle));

        using var log = Log.Capture();
        var game = world.Run(ReadType.FromStreamingAssets);

        Assert.Equal([Player], game.Manager.resourceRead!.Source.ListKeys());
        // Each refused entry leaves its own log line, five in all, and the good entry leaves none.
        Assert.Equal(5, log.Lines.Count(l => l.Message.Contains("ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void EachGameScenesManagerGoesWithItsSceneAndTheNextGameNeverReadsItsBundles()
    {
        Packaged(("rope", Bundles.Zip((RopeGame, "rope page"))));
        var rope = world.Run(ReadType.FromStreamingAssets, "Rope");
        Assert.Same(rope.Scene, rope.Manager.GameObject.Scene);
        // Shows that the bundle's key is reachable before the close, so that its absence
        // afterwards means something.
        Assert.True(world.Loader.Exists(RopeGame));

        rope.Close();

        Assert.True(rope.Manager.Destroyed);
        Assert.Null(ResourceManager.Of(world.W.World));
        // A bundle source left registered in the shared loader would let the next game load keys
        // of the closed one.
        Assert.DoesNotContain(world.Loader.Sources, s => s is BundleSource);
        Assert.False(world.Loader.Exists(RopeGame));

        Packaged(("squat", Bundles.Zip((SquatGame, "squat page"))));
        var squat = world.Run(ReadType.FromStreamingAssets, "Squat");
        Assert.Same(squat.Manager, ResourceManager.Of(world.W.World));
        Assert.Equal("squat page", squat.Text(SquatGame));
        Assert.Null(squat.Text(RopeGame));
    }

    [Fact]
    public void TemplatesInABundleAreInstantiatedByKey()
    {
        // The entry's text is a JSON description of an object with one child, which the loader
        // turns into a Template when that type is asked for.
        Packaged(("rope", Bundles.Zip((RopeGame, """{ "name": "UIGame", "children": [ { "name": "Main" } ] }"""))));
        var game = world.Run(ReadType.FromStreamingAssets);

        var made = game.Manager.LoadAsset<Template>(RopeGame)?.Instantiate(world.W.World);

        Assert.Equal("UIGame", made?.Name);
        // Finding the child by name shows that the nested part of the description was built too,
        // not just the root.
        Assert.NotNull(made!.Find("Main"));
    }
}
