namespace Zumvo.Engine;

/// <summary>One laid-out line in the text's space (y up): its first entry in the character list and how many it
/// has, the x where it starts, its top edge, height and baseline, and its width without trailing spaces.</summary>
public readonly record struct TextLine(int FirstCharacter, int CharacterCount, float X, float Top, float Height, float Baseline, float Width);
