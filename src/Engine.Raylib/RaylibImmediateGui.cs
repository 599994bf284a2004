using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IImmediateGui"/> on Raylib: takes canvas pixels and draws directly in window pixels through the
/// window's current <see cref="RaylibWindow.Layout"/>, so text is rasterised at its size on screen. Use
/// between <see cref="RaylibWindow.BeginFrame"/> and <see cref="RaylibWindow.EndFrame"/>. Text uses Raylib's
/// built-in font (ASCII).
/// </summary>
public sealed class RaylibImmediateGui(RaylibWindow window) : IImmediateGui
{
    // Raylib's built-in font is 10 px high; its own text functions space letters by size / 10.
    private const float BuiltInFontSize = 10f;
    private const int CornerSegments = 12;

    private Font? font;

    /// <inheritdoc />
    public (float Width, float Height) Size => (window.Options.CanvasWidth, window.Options.CanvasHeight);

    private Font Font => font ??= RL.GetFontDefault();

    /// <inheritdoc />
    public void FillRect(float x, float y, float width, float height, Color color)
    {
        var l = window.Layout;
        RL.DrawRectangleRec(new Rectangle(l.OffsetX + x * l.Scale, l.OffsetY + y * l.Scale, width * l.Scale, height * l.Scale), color.ToRaylib());
    }

    /// <inheritdoc />
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        var shorter = MathF.Min(width, height);
        if (!(shorter > 0)) return;
        var roundness = Math.Clamp(2 * radius / shorter, 0f, 1f);
        var l = window.Layout;
        var rect = new Rectangle(l.OffsetX + x * l.Scale, l.OffsetY + y * l.Scale, width * l.Scale, height * l.Scale);
        if (roundness == 0) RL.DrawRectangleRec(rect, color.ToRaylib());
        else RL.DrawRectangleRounded(rect, roundness, CornerSegments, color.ToRaylib());
    }

    /// <inheritdoc />
    public void FillCircle(float cx, float cy, float radius, Color color)
    {
        var l = window.Layout;
        RL.DrawCircleV(l.ToWindow(new Vector2(cx, cy)), radius * l.Scale, color.ToRaylib());
    }

    /// <inheritdoc />
    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        var l = window.Layout;
        RL.DrawLineEx(l.ToWindow(new Vector2(x1, y1)), l.ToWindow(new Vector2(x2, y2)), thickness * l.Scale, color.ToRaylib());
    }

    /// <inheritdoc />
    public void Text(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return;
        var l = window.Layout;
        var px = size * l.Scale;
        RL.DrawTextEx(Font, text, l.ToWindow(new Vector2(x, y)), px, px / BuiltInFontSize, color.ToRaylib());
    }

    /// <inheritdoc />
    public float MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return 0;
        return RL.MeasureTextEx(Font, text, size, size / BuiltInFontSize).X;
    }
}
