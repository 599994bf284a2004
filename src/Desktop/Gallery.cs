using Plinth;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>
/// Writes a PNG of every UI template (each is opened on the UI root, given time to settle, and shot), then the
/// squat battle's and the fruit-slice game's 3D pictures (<see cref="SquatGallery"/>, <see cref="FruitGallery"/>).
/// </summary>
internal static class Gallery
{
    private static readonly Color Backdrop = new(60, 66, 92);

    /// <summary>True when every template was made and shot.</summary>
    public static bool Run(World world, FrameLoop loop, RaylibWindow window, IUiRenderer renderer, string folder)
    {
        Directory.CreateDirectory(folder);
        var manager = UiSetup.Build(world);
        var draw = world.GetService<UiRenderSystem>()!;
        var assets = new BuiltInResources(UiSetup.AssetsFolder);
        var keys = assets.ListKeys().Where(k => k.EndsWith(".prefab", StringComparison.Ordinal) && k != UiSetup.RootKey && !k.StartsWith(SquatGallery.Folder, StringComparison.Ordinal)
            && !FruitGallery.Is3D(k))
            .ToList();
        var ok = manager is not null;
        var parent = manager?.topCanvas?.GameObject ?? manager?.GameObject;
        foreach (var key in keys)
        {
            if (parent is null) break;
            var go = Templates.Instantiate(world, key, parent);
            if (go is null)
            {
                ok = false;
                continue;
            }
            go.SetActive(true);
            foreach (var panel in go.Components.OfType<IPanel>().ToArray()) panel.Open();
            go.GetComponent<UIShortTip>()?.SetTxt(Hall.QuitToast);
            go.GetComponent<UIAnimaOpen>()?.Open();
            var file = Path.Combine(folder, ShotName(key));
            if (!Shoot(world, loop, window, draw, renderer, file)) ok = false;
            world.Destroy(go);
        }
        Log.Info($"gallery: {keys.Count} templates written to {folder}");
        if (manager is not null && !window.CloseRequested && !SquatGallery.Run(world, loop, window, folder)) ok = false;
        if (manager is not null && !window.CloseRequested && !FruitGallery.Run(world, loop, window, renderer, folder)) ok = false;
        return ok;
    }

    /// <summary>The picture's file name: the template's name, after its game's name for a game's template (the games'
    /// panels share names).</summary>
    internal static string ShotName(string key)
    {
        var parts = key.Split('/');
        var game = parts is ["Assets", "Games", var name, ..] ? name + "_" : "";
        return (game + AssetKey.Stem(key)).Replace(' ', '_') + ".png";
    }

    private static bool Shoot(World world, FrameLoop loop, RaylibWindow window, UiRenderSystem draw, IUiRenderer renderer, string file)
    {
        // About 0.8 s of frames lets open animations finish.
        for (var i = 0; i < 48; i++)
        {
            loop.Tick();
            window.BeginFrame(Backdrop);
            draw.Draw(world, renderer);
            var last = i == 47;
            var saved = !last || window.SaveScreenshot(file);
            window.EndFrame();
            if (!saved) return false;
            if (window.CloseRequested) return false;
        }
        return true;
    }
}
