using System.Globalization;
using System.Text;

namespace Zumvo.Engine;

/// <summary>Line-break classes of code points: spaces, wide (CJK) characters that may break on either side,
/// punctuation that may not begin a line and openers that may not end one.</summary>
internal static class TextBreaking
{
    private const string NoLineStart = "，。！？、：；）,.!?:;)]}」』》〉】〕”’…～·%";
    private const string NoLineEnd = "（([{「『《〈【〔“‘";

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    public static bool IsNewline(int cp) => cp is '\n' or '\r';

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA960 and <= 0xA97F
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1FAFF
        or >= 0x20000 and <= 0x3FFFD;

    public static bool NoBreakBefore(int cp) =>
        (cp < 0x10000 && NoLineStart.Contains((char)cp))
        || Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
        || cp is 0x200D or 0xFE0F;

    public static bool NoBreakAfter(int cp) => (cp < 0x10000 && NoLineEnd.Contains((char)cp)) || cp == 0x200D;

    private const string PhraseEnd = "，。！？、：；,.!?:;";
    private const string PhraseStart = "（([{「『《【“";

    /// <summary>True when a break between <paramref name="prev"/> and <paramref name="cur"/> ends a phrase (after a
    /// comma or stop, before an opening bracket, at a space): a better place to wrap CJK text than inside a word.</summary>
    public static bool IsPhraseBreak(int prev, int cur) =>
        IsSpace(prev) || (prev < 0x10000 && PhraseEnd.Contains((char)prev)) || (cur < 0x10000 && PhraseStart.Contains((char)cur));

    /// <summary>True when a line may end between <paramref name="prev"/> and <paramref name="cur"/>.</summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        if (IsSpace(cur) || NoBreakBefore(cur)) return false;
        if (IsSpace(prev)) return true;
        if (NoBreakAfter(prev)) return false;
        return IsWide(cur) || IsWide(prev);
    }
}
