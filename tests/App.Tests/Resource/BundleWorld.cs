using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Detection;

namespace Zumvo.Tests.Resource;

/// <summary>
/// A headless world with packaged and data folders, built-in resources, the fake CDN behind the downloader seam
/// and the CDN address set; game scenes with a resource manager are opened on it and closed again.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public BundleWorld()
    {
        W.World.SetService<IAppFolders>(Folders);
        W.World.SetService<IBundleDownloader>(Cdn);
        Loader = new AssetLoader(W.World, new BuiltInResources(BuiltInFolder));
        W.World.SetService(Loader);
        ConfigUrl.Of(W.World).ResUrl = FakeCdn.Base;
    }

    public TempAppFolders Folders { get; } = new();
    public TestWorld W { get; } = new();
    public FakeCdn Cdn { get; } = new();
    public AssetLoader Loader { get; }

    public static string Platform => PlatformUtil.GetPlatformName();
    public string BuiltInFolder => Path.Combine(Folders.PackagedFolder, "assets");
    public string Packaged => Path.Combine(Folders.PackagedFolder, ResourceManager.DefaultSubFileName, Platform);
    public string Local => Path.Combine(Folders.DataFolder, ResourceManager.DefaultSubFileName, Platform);
    public string LocalConfig => File.ReadAllText(Path.Combine(Local, BundleConfig.FileName));

    /// <summary>Puts a built-in resource file.</summary>
    public void PutBuiltIn(string key, string text)
    {
        var path = Path.Combine(BuiltInFolder, key.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Loads a game scene with a resource manager (not yet started: the next frame starts it).</summary>
    public GameScene Open(ReadType readType, string sceneName = "Rope")
    {
        var scene = W.World.CreateScene(sceneName);
        var manager = scene.CreateObject("ResourceManager").AddComponent(new ResourceManager { readType = readType });
        return new GameScene(W.World, scene, manager);
    }

    /// <summary>Opens a game scene and runs frames until its bundles are read or failed (or a download hangs).</summary>
    public GameScene Run(ReadType readType, string sceneName = "Rope")
    {
        var game = Open(readType, sceneName);
        for (var i = 0; i < 20 && !game.Settled && !Cdn.IsHolding; i++) W.Step();
        return game;
    }

    public void Dispose()
    {
        foreach (var scene in W.World.Scenes.ToArray()) W.World.UnloadScene(scene);
        ConfigUrl.Of(W.World).ResUrl = "";
        Folders.Dispose();
    }
}
