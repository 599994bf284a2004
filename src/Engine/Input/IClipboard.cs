namespace Zumvo.Engine;

/// <summary>The system clipboard's text, registered as a world service by the host.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or none when it holds no text.</summary>
    string? GetText();

    /// <summary>Replaces the clipboard's content with <paramref name="text"/>.</summary>
    void SetText(string text);
}
