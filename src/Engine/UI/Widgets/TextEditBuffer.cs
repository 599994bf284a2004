using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// The text of an input field with its caret and selection anchor (UTF-16 indices, always between text
/// elements), and the edits the keys make: replacing the selection by typed text through the content type and
/// the length limit, deleting by element or word, and caret targets for words and lines.
/// </summary>
internal sealed class TextEditBuffer
{
    public string Text { get; private set; } = "";

    public int Caret { get; private set; }

    public int Anchor { get; private set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Most text elements; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public bool HasSelection => Caret != Anchor;

    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>What the text component shows: the text, or one mask per element for passwords.</summary>
    public string Display(char mask) =>
        ContentType == InputContentType.Password ? new string(mask, TextElements.Count(Text)) : Text;

    /// <summary>A text index as an index into <see cref="Display"/>.</summary>
    public int DisplayIndex(int textIndex) =>
        ContentType == InputContentType.Password ? TextElements.Count(Text.AsSpan(0, textIndex)) : textIndex;

    /// <summary>An index into <see cref="Display"/> as a text index.</summary>
    public int TextIndex(int displayIndex) =>
        ContentType == InputContentType.Password ? TextElements.IndexOfElement(Text, displayIndex) : TextElements.Snap(Text, displayIndex);

    public void Select(int anchor, int caret)
    {
        Anchor = TextElements.Snap(Text, Math.Clamp(anchor, 0, Text.Length));
        Caret = TextElements.Snap(Text, Math.Clamp(caret, 0, Text.Length));
    }

    /// <summary>Replaces the whole text, applying the line mode, the content type and the limit; true if it changed.</summary>
    public bool Set(string? value)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (ContentType is not (InputContentType.Standard or InputContentType.Password))
        {
            var sb = new StringBuilder(value.Length);
            foreach (var rune in value.EnumerateRunes())
            {
                if (InputValidation.Validate(ContentType, sb.ToString(), sb.Length, rune) is { } piece) sb.Append(piece);
            }
            value = sb.ToString();
        }
        if (CharacterLimit > 0) value = TextElements.Truncate(value, CharacterLimit);
        if (string.Equals(value, Text, StringComparison.Ordinal)) return false;
        Text = value;
        Select(Anchor, Caret);
        return true;
    }

    /// <summary>Replaces the selection with <paramref name="input"/>, taken one code point at a time through the
    /// content type; stops at the first one that would pass the limit. True if the text changed.</summary>
    public bool Replace(string input)
    {
        var start = SelectionStart;
        var value = HasSelection ? Text.Remove(start, SelectionEnd - start) : Text;
        var changed = HasSelection;
        var pos = start;
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune) && !(rune.Value == '\n' && MultiLine)) continue;
            var piece = InputValidation.Validate(ContentType, value, pos, rune);
            if (piece is null) continue;
            var candidate = value.Insert(pos, piece);
            if (CharacterLimit > 0 && TextElements.Count(candidate) > CharacterLimit) break;
            value = candidate;
            pos += piece.Length;
            changed = true;
        }
        Text = value;
        Select(pos, pos);
        return changed;
    }

    /// <summary>Deletes the selection, or the element (or word) before or after the caret. True if the text changed.</summary>
    public bool Delete(bool backward, bool word)
    {
        if (!HasSelection)
        {
            var other = backward
                ? word ? WordStart(Caret) : TextElements.Previous(Text, Caret)
                : word ? WordEnd(Caret) : TextElements.Next(Text, Caret);
            if (other == Caret) return false;
            Select(other, Caret);
        }
        return Replace("");
    }

    public int Previous(int from) => TextElements.Previous(Text, from);

    public int Next(int from) => TextElements.Next(Text, from);

    /// <summary>The start of the word before <paramref name="from"/> (the text's start for passwords).</summary>
    public int WordStart(int from)
    {
        if (ContentType == InputContentType.Password) return 0;
        var i = from;
        while (i > 0 && char.IsWhiteSpace(Text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(Text[i - 1])) i--;
        return TextElements.Snap(Text, i);
    }

    /// <summary>The start of the word after <paramref name="from"/> (the text's end for passwords).</summary>
    public int WordEnd(int from)
    {
        if (ContentType == InputContentType.Password) return Text.Length;
        var i = from;
        while (i < Text.Length && !char.IsWhiteSpace(Text[i])) i++;
        while (i < Text.Length && char.IsWhiteSpace(Text[i])) i++;
        return TextElements.Snap(Text, i);
    }

    /// <summary>Start of the line (between newlines) holding <paramref name="from"/>.</summary>
    public int LineStart(int from) => (from > 0 ? Text.LastIndexOf('\n', from - 1) : -1) + 1;

    /// <summary>End of the line (before its newline) holding <paramref name="from"/>.</summary>
    public int LineEnd(int from)
    {
        var nl = Text.IndexOf('\n', from);
        return nl < 0 ? Text.Length : nl;
    }
}
