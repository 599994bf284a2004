using System.Numerics;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The debugger's small immediate-mode layer over <see cref="IImmediateGui"/>: boxes, labels, buttons and toggles
/// placed in the window's own units from its origin, all multiplied by <see cref="Scale"/>. A click noted for this
/// pass (<see cref="Click"/>, canvas pixels) is taken by the first control under it. One instance serves every pass
/// (<see cref="Begin"/>), keeping the texts it cut to width.
/// </summary>
public sealed class DebugGui
{
    public static readonly Color Panel = new(24, 28, 44, 255);
    public static readonly Color Bar = new(44, 50, 76, 255);
    public static readonly Color Control = new(62, 70, 104, 255);
    public static readonly Color Selected = new(255, 122, 69, 255);
    public static readonly Color TextColor = new(236, 238, 246, 255);
    public static readonly Color Dim = new(150, 158, 186, 255);
    public static readonly Color Warning = new(255, 214, 90, 255);
    public static readonly Color Error = new(255, 96, 96, 255);

    /// <summary>Font size of ordinary text, in window units.</summary>
    public const float FontSize = 11;

    // Cut texts kept across passes; emptied when it grows past this.
    private const int MaxFitted = 1024;

    private readonly Dictionary<(string Text, float Width, float Size, float Scale), string> fitted = [];
    private IImmediateGui gui;
    private float x, y, scale;
    private Vector2? click;

    public DebugGui(IImmediateGui gui, float x, float y, float scale, Vector2? click)
    {
        this.gui = gui;
        Begin(gui, x, y, scale, click);
    }

    /// <summary>Starts a pass drawing into <paramref name="target"/> from (<paramref name="originX"/>, <paramref name="originY"/>)
    /// canvas pixels at <paramref name="unitScale"/>, with the click noted for it.</summary>
    public void Begin(IImmediateGui target, float originX, float originY, float unitScale, Vector2? pendingClick)
    {
        gui = target;
        (x, y, scale, click) = (originX, originY, unitScale, pendingClick);
    }

    public IImmediateGui Raw => gui;

    public float Scale => scale;

    /// <summary>The click not yet taken by a control, in canvas pixels.</summary>
    public Vector2? Click => click;

    public void Box(float bx, float by, float w, float h, Color color) => gui.FillRoundedRect(X(bx), Y(by), w * scale, h * scale, 4 * scale, color);

    public void Rect(float bx, float by, float w, float h, Color color) => gui.FillRect(X(bx), Y(by), w * scale, h * scale, color);

    public void Line(float x1, float y1, float x2, float y2, Color color) => gui.Line(X(x1), Y(y1), X(x2), Y(y2), MathF.Max(1, scale), color);

    /// <summary>Text cut with "…" to <paramref name="maxWidth"/> units (none: not cut).</summary>
    public void Label(string text, float lx, float ly, Color color, float size = FontSize, float maxWidth = 0)
    {
        if (maxWidth > 0) text = Fit(text, maxWidth, size);
        gui.Text(text, X(lx), Y(ly), size * scale, color);
    }

    /// <summary>Text right-aligned at <paramref name="right"/>.</summary>
    public void LabelRight(string text, float right, float ly, Color color, float size = FontSize) =>
        gui.Text(text, X(right) - gui.MeasureText(text, size * scale), Y(ly), size * scale, color);

    /// <summary>Width of the text in window units.</summary>
    public float Measure(string text, float size = FontSize) => gui.MeasureText(text, size * scale) / scale;

    /// <summary>A button; true when the click landed on it this pass.</summary>
    public bool Button(string text, float bx, float by, float w, float h, bool on = false, float size = FontSize)
    {
        Box(bx, by, w, h, on ? Selected : Control);
        var tw = Measure(text, size);
        Label(text, bx + MathF.Max(2, (w - tw) / 2), by + (h - size * 1.2f) / 2, TextColor, size, w - 4);
        return Take(bx, by, w, h);
    }

    /// <summary>A toggle drawn as a button that is lit while on; the new value.</summary>
    public bool Toggle(string text, bool value, float bx, float by, float w, float h) => Button(text, bx, by, w, h, value) ? !value : value;

    /// <summary>True (and the click taken) when the click lies in the rectangle.</summary>
    public bool Take(float bx, float by, float w, float h)
    {
        if (click is not { } c || c.X < X(bx) || c.X >= X(bx + w) || c.Y < Y(by) || c.Y >= Y(by + h)) return false;
        click = null;
        return true;
    }

    private float X(float units) => x + units * scale;

    private float Y(float units) => y + units * scale;

    /// <summary><paramref name="text"/>, cut with "…" to <paramref name="maxWidth"/> units when wider.</summary>
    public string Fit(string text, float maxWidth, float size = FontSize)
    {
        if (Measure(text, size) <= maxWidth) return text;
        var key = (text, maxWidth, size, scale);
        if (fitted.TryGetValue(key, out var cut)) return cut;
        var lo = 0;
        var hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Measure(text[..mid] + "…", size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        if (fitted.Count >= MaxFitted) fitted.Clear();
        return fitted[key] = text[..lo] + "…";
    }
}
