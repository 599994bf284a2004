using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IImmediateGui"/> on Raylib: takes canvas pixels and draws directly in window pixels through the
/// window's current <see cref="RaylibWindow.Layout"/>, so shapes and text are rasterised at their size on
/// screen. Text uses <paramref name="font"/> (pass <see cref="RaylibGraphics.DefaultFont"/> for Chinese), or
/// Raylib's built-in ASCII font when none is given. Use between <see cref="RaylibWindow.BeginFrame"/> and
/// <see cref="RaylibWindow.EndFrame"/>.
/// </summary>
public sealed class RaylibImmediateGui(RaylibWindow window, IFont? font = null) : IImmediateGui
{
    private const int CornerSegments = 12;

    private readonly RaylibUiRenderer renderer = new(window);
    private IFont? fallbackFont;

    /// <inheritdoc />
    public (float Width, float Height) Size => (window.Options.CanvasWidth, window.Options.CanvasHeight);

    private IFont Font => font ?? (fallbackFont ??= new RaylibDefaultFont());

    /// <inheritdoc />
    public void FillRect(float x, float y, float width, float height, Color color)
    {
        PremultipliedBlend.Use();
        var l = window.Layout;
        RL.DrawRectangleRec(new Rectangle(l.OffsetX + x * l.Scale, l.OffsetY + y * l.Scale, width * l.Scale, height * l.Scale), color.ToRaylibPremultiplied());
    }

    /// <inheritdoc />
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        var shorter = MathF.Min(width, height);
        if (!(shorter > 0)) return;
        var roundness = Math.Clamp(2 * radius / shorter, 0f, 1f);
        PremultipliedBlend.Use();
        var l = window.Layout;
        var rect = new Rectangle(l.OffsetX + x * l.Scale, l.OffsetY + y * l.Scale, width * l.Scale, height * l.Scale);
        if (roundness == 0) RL.DrawRectangleRec(rect, color.ToRaylibPremultiplied());
        else RL.DrawRectangleRounded(rect, roundness, CornerSegments, color.ToRaylibPremultiplied());
    }

    /// <inheritdoc />
    public void FillCircle(float cx, float cy, float radius, Color color)
    {
        PremultipliedBlend.Use();
        var l = window.Layout;
        RL.DrawCircleV(l.ToWindow(new Vector2(cx, cy)), radius * l.Scale, color.ToRaylibPremultiplied());
    }

    /// <inheritdoc />
    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        PremultipliedBlend.Use();
        var l = window.Layout;
        RL.DrawLineEx(l.ToWindow(new Vector2(x1, y1)), l.ToWindow(new Vector2(x2, y2)), thickness * l.Scale, color.ToRaylibPremultiplied());
    }

    /// <inheritdoc />
    public void Text(string text, float x, float y, float size, Color color) =>
        TextPainter.Draw(renderer, window.Layout, Font, text, x, y, size, color);

    /// <inheritdoc />
    public float MeasureText(string text, float size) => TextPainter.Measure(Font, text, size);
}
