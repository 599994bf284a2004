using System.Globalization;
using System.Text;

namespace Zumvo.Server.Api;

/// <summary>What a profile may hold.</summary>
internal static class ProfileRules
{
    public const int NicknameMax = 20;
    public const int SignatureMax = 60;
    public const int HeightMin = 50, HeightMax = 250; // centimetres
    public const int WeightMin = 20_000, WeightMax = 300_000; // grams

    /// <summary>1 to 20 characters: letters, digits and marks of any script, inner spaces, "_", "-", ".", "·".</summary>
    public static bool IsNickname(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Trim() != text) return false;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (++count > NicknameMax) return false;
            var ok = Rune.GetUnicodeCategory(rune) switch
            {
                UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
                    or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.DecimalDigitNumber => true,
                _ => rune.Value is ' ' or '_' or '-' or '.' or '·',
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Why <paramref name="text"/> cannot be a signature, or none when it can: up to 60 characters of printable text on
    /// one line. Zero-width joiners and variation selectors (emoji sequences) are text; direction overrides, other
    /// invisible format characters and control characters are not.
    /// </summary>
    public static string? SignatureProblem(string text)
    {
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (++count > SignatureMax) return $"签名最多{SignatureMax}个字";
            if (rune.Value is '\n' or '\r' or 0x85) return "签名不能换行";
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return "签名不能换行";
                case UnicodeCategory.Format when rune.Value is ZeroWidthJoiner:
                    break;
                case UnicodeCategory.Control or UnicodeCategory.Format:
                    return "签名不能含有控制字符或文字方向字符";
                case UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                    return "签名含有无法显示的字符";
            }
        }
        return null;
    }

    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>A birth date: a real day from 1900 on, before <paramref name="today"/>.</summary>
    public static bool IsBirthDate(DateOnly day, DateOnly today) => day.Year >= 1900 && day < today;
}
