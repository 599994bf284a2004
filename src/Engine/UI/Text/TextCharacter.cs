namespace Zumvo.Engine;

/// <summary>One laid-out code point: its UTF-16 index in the visible text (tags removed), the pen x where it
/// starts in the text's space, how far it advances, and its line.</summary>
public readonly record struct TextCharacter(int Index, float X, float Advance, int Line);
