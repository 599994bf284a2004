using System.Numerics;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Lays out plain text with an <see cref="IFont"/> (lines split at '\n', pen advanced glyph by glyph) and
/// draws it as textured quads. Glyphs are asked for at their size on screen, and each quad's corner is put
/// on a whole screen pixel, so glyph bitmaps land 1:1 and stay sharp. Code points the font lacks are skipped.
/// </summary>
internal static class TextPainter
{
    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y) in canvas pixels.</summary>
    public static void Draw(IUiRenderer renderer, CanvasLayout layout, IFont font, string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return;
        var scale = layout.Scale > 0 ? layout.Scale : 1;
        var px = size * scale;
        var metrics = font.GetMetrics(px);
        Span<UiVertex> quad = stackalloc UiVertex[6];
        var penX = 0f;
        var baseline = metrics.Ascent;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                penX = 0;
                baseline += metrics.LineHeight;
                continue;
            }
            if (rune.Value == '\r' || !font.TryGetGlyph(rune.Value, px, out var g)) continue;
            if (g.Texture is not null && g.Width > 0 && g.Height > 0)
            {
                // Screen pixels relative to the text's origin, then snapped on the screen's pixel grid.
                var origin = layout.ToWindow(new Vector2(x, y));
                var min = Snap(origin + new Vector2(penX + g.OffsetX, baseline + g.OffsetY));
                var max = min + new Vector2(MathF.Round(g.Width), MathF.Round(g.Height));
                var a = layout.ToCanvas(min);
                var b = layout.ToCanvas(max);
                var uv = g.Uv;
                quad[0] = new UiVertex(a, uv.Min, color);
                quad[1] = new UiVertex(new Vector2(a.X, b.Y), new Vector2(uv.X, uv.YMax), color);
                quad[2] = new UiVertex(b, uv.Max, color);
                quad[3] = quad[0];
                quad[4] = quad[2];
                quad[5] = new UiVertex(new Vector2(b.X, a.Y), new Vector2(uv.XMax, uv.Y), color);
                renderer.DrawTriangles(g.Texture, quad);
            }
            penX += g.Advance;
        }
    }

    /// <summary>Width of the widest line in canvas pixels.</summary>
    public static float Measure(IFont font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return 0;
        float widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                continue;
            }
            if (rune.Value != '\r' && font.TryGetGlyph(rune.Value, size, out var g)) line += g.Advance;
        }
        return MathF.Max(widest, line);
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
