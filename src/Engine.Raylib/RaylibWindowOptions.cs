namespace Zumvo.Engine.Raylib;

/// <summary>How <see cref="RaylibWindow"/> opens: sizes in logical window pixels, canvas in canvas pixels.</summary>
public sealed class RaylibWindowOptions
{
    public string Title { get; init; } = "Zumvo";

    /// <summary>Size used when no remembered size is available.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Smallest size the user can resize the window to.</summary>
    public int MinWidth { get; init; } = 270;

    public int MinHeight { get; init; } = 480;

    /// <summary>Size of the reference canvas everything is drawn on.</summary>
    public float CanvasWidth { get; init; } = 720;

    public float CanvasHeight { get; init; } = 1280;

    /// <summary>Frames per second the window paces to at the end of each frame; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>File that remembers the window size between runs; none to always open at the default size.</summary>
    public string? SizeFile { get; init; }

    /// <summary>Colour of the bars beside or above and below the canvas.</summary>
    public Color LetterboxColor { get; init; } = new(10, 10, 16);
}
