namespace Zumvo.Engine;

/// <summary>A text resource (configuration tables, plain text) loaded by key; its bytes decoded as UTF-8.</summary>
public sealed class TextAsset
{
    /// <summary>Makes a text asset from its key and decoded text.</summary>
    public TextAsset(string key, string text)
    {
        Key = key;
        Text = text;
    }

    /// <summary>The resource key it was loaded from.</summary>
    public string Key { get; }

    /// <summary>The whole text, without a byte-order mark.</summary>
    public string Text { get; }

    /// <summary>The text itself.</summary>
    public override string ToString() => Text;
}
