namespace Zumvo.Engine;

/// <summary>Vertical measures of a font at one pixel size: ascent above and descent below the baseline (both
/// positive), and the distance between baselines of consecutive lines.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);
