/*
 * Sets up one SampleWindow per label and shows the one picked by a grid of buttons. Initialize
 * pairs the labels with functions that walk the world's scenes; nothing is walked until a window
 * takes its sample, and the results then reflect the scenes at that moment. Initialize must come
 * before drawing, scrolling or looking up a window, because it fills the dictionary they read.
 */
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The debugger's memory tab: a sample window per object category. The engine can list the pictures in use (by the
/// size of their pixels), the fonts, the scene objects and their components; meshes, materials, animation clips and
/// audio clips are not listed on this platform, so their samples come back empty.
/// </summary>
public sealed class MemoryWindow : IDebuggerWindow
{
    /// <summary>
    /// The button captions double as dictionary keys, so a changed label must change in Initialize
    /// too. Their order gives curSelectedSampleIndex its meaning, with 0 to 8 as its range.
    /// </summary>
    public static readonly string[] Labels = ["All", "纹理", "网格", "材质", "动画", "音频", "字体", "物体", "组件"];

    private readonly Dictionary<string, SampleWindow> windows = [];
    private DebuggerComponent? debugger;

    public int curSelectedSampleIndex { get; set; }

    public SampleWindow this[string label] => windows[label];

    public void Initialize(DebuggerComponent debugger)
    {
        this.debugger = debugger;
        var world = debugger.World;
        IEnumerable<Sample> None() => [];
        // Runs the four queries one after another, so a sample of this category walks the scenes
        // four times.
        windows["All"] = new("Object", () => Textures(world).Concat(Fonts(world)).Concat(Objects(world)).Concat(Components(world)));
        windows["纹理"] = new("Texture", () => Textures(world));
        windows["网格"] = new("Mesh", None);
        windows["材质"] = new("Material", None);
        windows["动画"] = new("AnimationClip", None);
        windows["音频"] = new("AudioClip", None);
        windows["字体"] = new("Font", () => Fonts(world));
        windows["物体"] = new("GameObject", () => Objects(world));
        windows["组件"] = new("Component", () => Components(world));
    }

    public void OnUpdate(float time, float realTime) { }

    public void Close() { }

    public void OnDraw(DebugGui gui, float x, float y, float width, float height)
    {
        // Five columns with four gaps of 4. Index 7 lands in column 2 of row 1, and the two rows
        // of 24 fit in the 50 units kept above the sample.
        var w = (width - 4 * 4) / 5;
        for (var i = 0; i < Labels.Length; i++)
        {
            var (col, row) = (i % 5, i / 5);
            if (gui.Button(Labels[i], x + col * (w + 4), y + row * 24, w, 20, i == curSelectedSampleIndex)) curSelectedSampleIndex = i;
        }
        windows[Labels[curSelectedSampleIndex]].OnDraw(gui, debugger!, x, y + 50, width, height - 50);
    }

    /// <summary>Scrolls the rows of the chosen category.</summary>
    public void ScrollBy(float rows) => windows[Labels[curSelectedSampleIndex]].ScrollBy(rows);

    /// <summary>
    /// Walks depth first with its own stack instead of recursion. The order of the results is no
    /// concern here, as TakeSample sorts them.
    /// </summary>
    private static IEnumerable<GameObject> All(World world)
    {
        foreach (var scene in world.Scenes)
        {
            var stack = new Stack<GameObject>(scene.RootObjects);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                yield return go;
                foreach (var child in go.Children) stack.Push(child);
            }
        }
    }

    private static IEnumerable<Sample> Objects(World world) => All(world).Select(go => new Sample(go.Name, "GameObject", 0));

    /// <summary>
    /// Named after the owning object, so two components of one type on the same object count as
    /// possible duplicates.
    /// </summary>
    private static IEnumerable<Sample> Components(World world) =>
        All(world).SelectMany(go => go.Components.Select(c => new Sample(go.Name, c.GetType().Name, 0)));

    /// <summary>
    /// Grouping by texture counts a picture shared by several sprites once, under the first
    /// sprite's name. At four bytes a pixel, 1024 by 512 gives 2,097,152; the cast comes first so
    /// that the product is computed in 64 bits.
    /// </summary>
    private static IEnumerable<Sample> Textures(World world) =>
        All(world).SelectMany(go => go.Components).OfType<Image>().Select(i => i.Sprite).OfType<Sprite>().GroupBy(s => s.Texture)
            .Select(g => new Sample(g.First().Name, "Texture", (long)g.Key.Width * g.Key.Height * 4));

    private static IEnumerable<Sample> Fonts(World world) =>
        All(world).SelectMany(go => go.Components).OfType<Text>().Select(t => t.Font).OfType<IFont>().Distinct()
            .Select(f => new Sample(f.ToString() ?? "font", "Font", 0));
}
