/*
 * Checks the `Text` component: which font it picks, how it colours its vertices, when it lays out
 * again and what it does with no font. `MakeText` creates a label at size 20, where the fake
 * font's narrow glyphs are 10 wide, and `Build` returns the vertices it writes for a given tint.
 * Other tests read the component's `Generator`, which must reflect the current settings each time
 * it is read, or draw the whole world into a recording renderer.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class TextComponentTests
{
    private static Text MakeText(UiHarness ui, string content, Vector2 size)
    {
        var text = ui.Rect("label", size).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Fills a fresh mesh directly, without the render system. The vertices are read after Finish
    /// has closed the mesh.
    /// </summary>
    private static List<UiVertex> Build(Text text, Color tint)
    {
        var mesh = new UiMesh();
        text.PopulateMesh(mesh, tint);
        mesh.Finish();
        return mesh.Vertices;
    }

    /// <summary>
    /// A quad takes six vertices and the space yields none, so "ab " gives 12 and the CJK glyph 6.
    /// Latin and CJK glyphs live in different textures, hence two draws.
    /// </summary>
    [Fact]
    public void DrawsOneQuadPerGlyphFromTheWorldsDefaultFont()
    {
        var font = new FakeFont();
        var ui = new UiHarness(font);
        MakeText(ui, "ab 你", new(200, 50));
        var renderer = new RecordingRenderer();

        new UiRenderSystem().Draw(ui.World, renderer);

        Assert.Equal([font.Latin, font.Cjk], renderer.Draws.Select(d => d.Texture));
        Assert.Equal(12, renderer.Draws[0].Vertices.Length);
        Assert.Equal(6, renderer.Draws[1].Vertices.Length);
        // Upper-left: the first glyph's top-left corner is 2.5 below the rect's top-left (260, 615).
        Assert.Contains(renderer.Draws[0].Vertices, v => Vector2.Distance(v.Position, new Vector2(260, 617.5f)) < 1e-3f);
    }

    /// <summary>
    /// The colour comes from the tag, while the two alphas are multiplied: 0x80 is 128, and 128 *
    /// 200 / 255 is about 100. The first six vertices belong to the untagged "a" and keep the tint
    /// unchanged.
    /// </summary>
    [Fact]
    public void ColourTagsReplaceTheTintsColourButKeepItsAlpha()
    {
        var ui = new UiHarness(new FakeFont());
        var text = MakeText(ui, "a<color=#FF000080>b</color>", new(200, 50));

        var v = Build(text, new Color(10, 20, 30, 200));

        Assert.All(v.Take(6), x => Assert.Equal(new Color(10, 20, 30, 200), x.Color));
        Assert.All(v.Skip(6), x => Assert.Equal(new Color(255, 0, 0, 100), x.Color));
    }

    [Fact]
    public void BoldUsesTheGraphicsBoldFont()
    {
        var regular = new FakeFont();
        var bold = new FakeFont();
        var ui = new UiHarness();
        ui.World.SetService<IGraphics>(new FakeGraphics(regular, bold));
        var text = MakeText(ui, "a<b>b</b>", new(200, 50));

        Assert.Equal([regular.Latin, bold.Latin], text.Generator.Quads.Select(q => q.Texture));
        // The quads were already read once, so this also checks that changing Bold refreshes the
        // layout.
        text.Bold = true;
        Assert.All(text.Generator.Quads, q => Assert.Same(bold.Latin, q.Texture));
    }

    /// <summary>
    /// The generator is read between changes, so each one has to replace a finished layout. At
    /// width 60 the 110 wide text takes two lines, and doubling the font size doubles the advance
    /// to 20.
    /// </summary>
    [Fact]
    public void TheLayoutIsRebuiltWhenContentSettingsOrSizeChange()
    {
        var ui = new UiHarness(new FakeFont());
        var text = MakeText(ui, "hello world", new(200, 100));
        Assert.Single(text.Generator.Lines);

        text.RectTransform.SizeDelta = new(60, 100);
        Assert.Equal(2, text.Generator.Lines.Count);

        text.Content = "hi";
        Assert.Single(text.Generator.Lines);

        text.FontSize = 40;
        Assert.Equal(20, text.Generator.Characters[1].X - text.Generator.Characters[0].X, 3);

        text.Alignment = TextAnchor.UpperRight;
        // The rect runs from -30 to 30 around its pivot, and "hi" at size 40 is 40 wide, so a
        // right-aligned line starts at -10.
        Assert.Equal(-30 + 60 - 40, text.Generator.Lines[0].X, 3);
    }

    [Fact]
    public void DrawingAnUnchangedTextAllocatesNothing()
    {
        var ui = new UiHarness(new FakeFont());
        var text = MakeText(ui, "休息<color=#FF8933><size=120> 10 </size></color>秒 and some more words", new(300, 400));
        var mesh = new UiMesh();
        // Warm-up: the first passes may build the layout and grow buffers, which the measured loop
        // must not count.
        for (var i = 0; i < 3; i++)
        {
            mesh.Clear();
            text.PopulateMesh(mesh, Color.White);
            _ = text.PreferredWidth + text.PreferredHeight;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            mesh.Clear();
            text.PopulateMesh(mesh, Color.White);
            _ = text.PreferredWidth + text.PreferredHeight;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over 100 draws");
        // Guards against passing simply because nothing was drawn.
        Assert.True(mesh.VertexCount > 0);
    }

    [Fact]
    public void HeadlessItDrawsNothingButStillHasPreferredSizes()
    {
        var ui = new UiHarness();
        var text = MakeText(ui, "怪物出现了\n用<color=#FF8933>健身战斗</color>打败它", new(100, 100));

        Assert.Empty(Build(text, Color.White));
        Assert.True(text.PreferredWidth > 0);
        Assert.True(text.PreferredHeight > 0);
        // There is nothing to assert here; drawing a label without a font just has to finish
        // without throwing.
        new UiRenderSystem().Draw(ui.World, new RecordingRenderer());
    }

    /// <summary>
    /// The bold run also uses the component's own font, although the world has a default one.
    /// </summary>
    [Fact]
    public void AnExplicitFontWinsOverTheDefault()
    {
        var own = new FakeFont();
        var ui = new UiHarness(new FakeFont());
        var text = MakeText(ui, "a<b>b</b>", new(100, 50));
        text.Font = own;

        Assert.All(text.Generator.Quads, q => Assert.Same(own.Latin, q.Texture));
    }
}
