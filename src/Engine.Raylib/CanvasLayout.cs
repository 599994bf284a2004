using System.Numerics;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Where the fixed reference canvas sits in the window: scaled uniformly to fit and centred, with bars on the
/// two sides that are left over. All window values are in the window's logical (screen) pixels.
/// </summary>
public readonly record struct CanvasLayout(float CanvasWidth, float CanvasHeight, float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The layout of a canvas of that size fitted into a window of that size (a degenerate window gives scale 0).</summary>
    public static CanvasLayout Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0) || !(canvasWidth > 0) || !(canvasHeight > 0))
        {
            return new CanvasLayout(canvasWidth, canvasHeight, 0, 0, 0);
        }
        var scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new CanvasLayout(
            canvasWidth,
            canvasHeight,
            scale,
            (windowWidth - canvasWidth * scale) / 2,
            (windowHeight - canvasHeight * scale) / 2);
    }

    /// <summary>Width of the canvas on screen.</summary>
    public float ViewportWidth => CanvasWidth * Scale;

    /// <summary>Height of the canvas on screen.</summary>
    public float ViewportHeight => CanvasHeight * Scale;

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>A window point in canvas pixels; points on the bars fall outside 0..canvas size.</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        Scale > 0 ? new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale) : Vector2.Zero;
}
