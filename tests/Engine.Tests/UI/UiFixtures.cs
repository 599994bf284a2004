using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

internal sealed class FakeTexture(int width, int height, string name = "tex") : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Name { get; } = name;
    public void Dispose() { }
    public override string ToString() => Name;
}

/// <summary>Every narrow glyph advances half the size, every CJK glyph the full size; metrics are 0.75 / 0.25 /
/// 1.25 of the size. Narrow glyphs live on one atlas page, wide ones on another; code points in
/// <see cref="Missing"/> have no glyph.</summary>
internal sealed class FakeFont : IFont
{
    public FakeTexture Latin { get; } = new(256, 256, "latin");
    public FakeTexture Cjk { get; } = new(256, 256, "cjk");
    public HashSet<int> Missing { get; } = ['§'];

    public FontMetrics GetMetrics(float size) => new(size * 0.75f, size * 0.25f, size * 1.25f);

    public bool TryGetGlyph(int codePoint, float size, out Glyph glyph)
    {
        glyph = default;
        if (Missing.Contains(codePoint)) return false;
        var wide = codePoint >= 0x2E80;
        var advance = wide ? size : size / 2;
        if (codePoint == ' ')
        {
            glyph = new Glyph(advance, 0, 0, 0, 0, null, default);
            return true;
        }
        glyph = new Glyph(advance, 0, -size * 0.75f, advance, size, wide ? Cjk : Latin, new RectF(0.1f, 0.2f, 0.3f, 0.4f));
        return true;
    }
}

internal sealed class FakeGraphics(IFont font, IFont? bold = null) : IGraphics
{
    public IFont DefaultFont { get; } = font;
    public IFont BoldFont { get; } = bold ?? font;
    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name) => null;
    public ITexture? LoadSvg(string svg, int width, int height, string name) => null;
    public IDynamicTexture CreateDynamicTexture(int width, int height) => throw new NotSupportedException();
    public IRenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();
    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) => [];
    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => null;
}

internal sealed class FakeClipboard : IClipboard
{
    public string? Content { get; set; }
    public string? GetText() => Content;
    public void SetText(string text) => Content = text;
}

/// <summary>Keeps the triangles of the last frame in canvas pixels.</summary>
internal sealed class RecordingRenderer : IUiRenderer
{
    public (float Width, float Height) Size => (720, 1280);
    public List<(ITexture? Texture, UiVertex[] Vertices)> Draws { get; } = [];
    public void DrawTriangles(ITexture? texture, ReadOnlySpan<UiVertex> vertices) => Draws.Add((texture, vertices.ToArray()));
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

/// <summary>A world with a canvas and helpers to add rect objects under it.</summary>
internal sealed class UiHarness
{
    public UiHarness(IFont? font = null)
    {
        Input = new ManualInput();
        World.Input = Input;
        if (font is not null) World.SetService<IGraphics>(new FakeGraphics(font));
        Canvas = Core.Scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public Harness Core { get; } = new();
    public World World => Core.World;
    public ManualInput Input { get; }
    public Canvas Canvas { get; }

    /// <summary>A child rect of <paramref name="parent"/> (the canvas by default) with anchors and pivot at the centre.</summary>
    public RectTransform Rect(string name, Vector2 size, RectTransform? parent = null)
    {
        var go = (parent?.GameObject ?? Canvas.GameObject).CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    public void Step(int frames = 1) => Core.Step(frames);
}

internal static class MeshMath
{
    /// <summary>Signed doubled area of a triangle (negative: clockwise with y up).</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static float Area(IReadOnlyList<UiVertex> v)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < v.Count; i += 3) sum += MathF.Abs(Cross(v[i].Position, v[i + 1].Position, v[i + 2].Position)) / 2;
        return sum;
    }

    /// <summary>Area-weighted centre of the triangles.</summary>
    public static Vector2 Centroid(IReadOnlyList<UiVertex> v)
    {
        var sum = Vector2.Zero;
        var area = 0f;
        for (var i = 0; i + 2 < v.Count; i += 3)
        {
            var a = MathF.Abs(Cross(v[i].Position, v[i + 1].Position, v[i + 2].Position)) / 2;
            sum += (v[i].Position + v[i + 1].Position + v[i + 2].Position) / 3 * a;
            area += a;
        }
        return area > 0 ? sum / area : Vector2.Zero;
    }

    /// <summary>Bounds of each quad (six vertices) of the mesh.</summary>
    public static List<RectF> Quads(IReadOnlyList<UiVertex> v)
    {
        var list = new List<RectF>();
        for (var i = 0; i + 5 < v.Count; i += 6)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var k = i; k < i + 6; k++)
            {
                min = Vector2.Min(min, v[k].Position);
                max = Vector2.Max(max, v[k].Position);
            }
            list.Add(RectF.FromMinMax(min, max));
        }
        return list;
    }
}
