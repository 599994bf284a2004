/*
 * Builds every .prefab key that the built-in resources list, opens its panels, runs one second,
 * draws once, and fails if anything was logged at Warning or above. Keys feeds the theory one key
 * per case, and each case has a world of its own. The graphics and asset services are set before
 * UIRoot is built, and UIRoot comes before the template under test, which hangs on its top canvas.
 */
using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.Framework;

public class EveryTemplateTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the folder is found from the source
    /// tree and not from the output directory. From /r/tests/App.Tests/Framework three steps up
    /// lead to /r, giving /r/assets.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var key in new BuiltInResources(AssetsFolder()).ListKeys().Where(k => k.EndsWith(".prefab", StringComparison.Ordinal))) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryGameTemplateBuildsOpensAndDrawsWithoutAWarning(string key)
    {
        var w = new TestWorld();
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        using var log = Log.Capture();
        var root = Templates.Instantiate(w.World, "Assets/Resources/UI/UIRoot.prefab", null);
        var ui = UIManager.Of(w.World)!;
        try
        {
            Assert.NotNull(root);
            // UIRoot already exists here, so its own key reuses it instead of building a second
            // one.
            var go = key.EndsWith("UIRoot.prefab", StringComparison.Ordinal) ? root : Templates.Instantiate(w.World, key, ui.topCanvas!.GameObject);
            Assert.NotNull(go);
            foreach (var panel in go!.Components.OfType<IPanel>().ToArray()) panel.Open();
            w.Run(1);
            new UiRenderSystem().Draw(w.World, new CountingRenderer());
            Assert.True(!log.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", log.Lines.Select(l => l.Message)));
        }
        finally
        {
            ui?.Dispose();
        }
    }

    private sealed class CountingRenderer : IUiRenderer
    {
        public (float Width, float Height) Size => (720, 1280);
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<UiVertex> vertices) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
