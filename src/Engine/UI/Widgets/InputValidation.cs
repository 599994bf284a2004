/*
 * Decides one code point at a time whether it may enter a field's text, without changing that text
 * itself. TextEditBuffer calls Validate for typed and pasted input and when the whole text is set,
 * then inserts the returned string and advances by its length. Nothing is kept between calls, so
 * each must pass the text built so far, with any selection already removed.
 */
using System.Text;

namespace Zumvo.Engine;

/// <summary>Per-character rules of the input content types: what a typed code point becomes when inserted at a
/// position of the current text (none: refused).</summary>
internal static class InputValidation
{
    /// <summary>
    /// '@' and '.' are left out because Validate limits them by what the text already holds.
    /// </summary>
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~";

    public static string? Validate(InputContentType type, string text, int pos, Rune r)
    {
        var cp = r.Value;
        switch (type)
        {
            case InputContentType.Standard:
            case InputContentType.Password:
                return r.ToString();
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                // Nothing may go before an existing minus: '3' typed at 0 in "-5" is refused.
                if (pos == 0 && text.Length > 0 && text[0] == '-') return null;
                if (cp is >= '0' and <= '9') return r.ToString();
                if (cp == '-' && pos == 0) return "-";
                if (cp == '.' && type == InputContentType.DecimalNumber && !text.Contains('.')) return ".";
                return null;
            case InputContentType.Alphanumeric:
                return cp is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? r.ToString() : null;
            case InputContentType.Name:
                return ValidateName(text, pos, r);
            case InputContentType.EmailAddress:
                if (cp is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z') return r.ToString();
                if (cp == '@') return text.Contains('@') ? null : "@";
                // The range test must precede the cast, which would cut U+10021 down to '!'.
                if (cp < 128 && EmailSymbols.Contains((char)cp)) return r.ToString();
                if (cp == '.')
                {
                    // A space stands in for a missing neighbour, so a dot passes at either end.
                    var prev = pos > 0 ? text[pos - 1] : ' ';
                    var next = pos < text.Length ? text[pos] : ' ';
                    return prev != '.' && next != '.' ? "." : null;
                }
                return null;
            default:
                return null;
        }
    }

    private static string? ValidateName(string text, int pos, Rune r)
    {
        var prev = pos > 0 ? text[pos - 1] : ' ';
        // '\0' rather than a space at the end lets "Ann" take a trailing space.
        var next = pos < text.Length ? text[pos] : '\0';
        if (Rune.IsLetter(r))
        {
            if (pos == 0 || prev == ' ') return Rune.ToUpperInvariant(r).ToString();
            // A letter after an apostrophe keeps its typed case, so both "O'B" and "O'b" can be
            // entered.
            if (prev != '\'') return Rune.ToLowerInvariant(r).ToString();
            return r.ToString();
        }
        return r.Value switch
        {
            '\'' when pos > 0 && prev != ' ' && prev != '\'' && next != '\'' && !text.Contains('\'') => "'",
            ' ' when pos > 0 && prev != ' ' && prev != '\'' && next != ' ' => " ",
            _ => null,
        };
    }
}
