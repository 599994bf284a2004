namespace Zumvo.Engine;

/// <summary>A stretch of visible text with one style: colour and size from tags (none: the text's own) and bold.</summary>
public readonly record struct TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false);
