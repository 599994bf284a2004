namespace Zumvo.Engine;

/// <summary>
/// Immediate-mode drawing in canvas pixels, for plain screens and debug overlays. Calls draw in order;
/// later calls are on top.
/// </summary>
public interface IImmediateGui
{
    /// <summary>Width and height of the drawing area in canvas pixels.</summary>
    (float Width, float Height) Size { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    void FillRoundedRect(float x, float y, float width, float height, float radius, Color color);

    void FillCircle(float cx, float cy, float radius, Color color);

    void Line(float x1, float y1, float x2, float y2, float thickness, Color color);

    /// <summary>Draws one or more lines of text with its top-left corner at (x, y).</summary>
    void Text(string text, float x, float y, float size, Color color);

    /// <summary>Width of the text at that size, in canvas pixels.</summary>
    float MeasureText(string text, float size);
}
