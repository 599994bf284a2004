using System.Globalization;
using System.Text.RegularExpressions;

namespace Zumvo.Server.Api;

/// <summary>
/// Reads an endpoint's own fields strictly; the first problem becomes <see cref="Refusal"/> and later reads
/// return defaults, so an endpoint reads everything and then checks once.
/// </summary>
internal sealed partial class FieldReader(FormFields form)
{
    /// <summary>The years a journal day or month may name: the month after the last one still fits in <see cref="DateOnly"/>.</summary>
    public const int FirstJournalYear = 1970, LastJournalYear = 9998;

    /// <summary>The refusal for the first missing or invalid field, or none.</summary>
    public ApiAnswer? Refusal { get; private set; }

    /// <summary>A required text field.</summary>
    public string Text(string name, int maxLength = 256)
    {
        var value = form.Get(name);
        if (value is null) return Fail($"缺少字段 {name}", "");
        if (value.Length == 0 || value.Length > maxLength) return Fail($"字段 {name} 的长度不对", "");
        return value;
    }

    /// <summary>An optional field's raw value, or none when absent.</summary>
    public string? Optional(string name) => form.Get(name);

    /// <summary>A required decimal integer in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int Int(string name, int min, int max)
    {
        var value = form.Get(name);
        if (value is null) return Fail($"缺少字段 {name}", 0);
        return ParseInt(name, value, min, max);
    }

    /// <summary>An optional decimal integer in range; <paramref name="absent"/> when the field is missing.</summary>
    public int OptionalInt(string name, int min, int max, int absent) =>
        form.Get(name) is { } value ? ParseInt(name, value, min, max) : absent;

    /// <summary>The game identifier <c>fid</c>.</summary>
    public int Game()
    {
        var fid = Int("fid", 0, int.MaxValue);
        return Refusal is null && !Games.IsGame(fid) ? Fail("未知的游戏 fid", 0) : fid;
    }

    /// <summary>A record id: decimal, positive.</summary>
    public long Id(string name)
    {
        var value = form.Get(name);
        if (value is null) return Fail($"缺少字段 {name}", 0L);
        if (value.Length is 0 or > 19 || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            return Fail($"字段 {name} 不是有效的编号", 0L);
        return id;
    }

    /// <summary>A workout style: the mode, then each target, comma-separated ("1,60"); kept as sent.</summary>
    public string Style()
    {
        var value = form.Get("style");
        if (value is null) return Fail("缺少字段 style", "");
        return value.Length <= 64 && StylePattern().IsMatch(value) ? value : Fail("字段 style 格式不对", "");
    }

    /// <summary>A journal day written year-month-day, with or without leading zeros ("2021-3-05").</summary>
    public DateOnly Day(string name)
    {
        var value = form.Get(name);
        if (value is null) return Fail($"缺少字段 {name}", default(DateOnly));
        return TryParseDay(value, out var day) && day.Year is >= FirstJournalYear and <= LastJournalYear
            ? day
            : Fail($"字段 {name} 不是有效的日期（{FirstJournalYear} 至 {LastJournalYear} 年）", default(DateOnly));
    }

    /// <summary>A journal month written year-month ("2021-03" or "2021-3"): its first day.</summary>
    public DateOnly Month(string name)
    {
        var value = form.Get(name);
        if (value is null) return Fail($"缺少字段 {name}", default(DateOnly));
        var match = MonthPattern().Match(value);
        if (match.Success && int.TryParse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture, out var year)
            && int.TryParse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture, out var month)
            && year is >= FirstJournalYear and <= LastJournalYear && month is >= 1 and <= 12)
            return new DateOnly(year, month, 1);
        return Fail($"字段 {name} 不是有效的月份（{FirstJournalYear} 至 {LastJournalYear} 年）", default(DateOnly));
    }

    /// <summary>Reads year-month-day (years 1900 to 9998) with one or two digit month and day; false for anything else or an impossible date.</summary>
    public static bool TryParseDay(string text, out DateOnly day)
    {
        day = default;
        var match = DayPattern().Match(text);
        if (!match.Success) return false;
        var year = int.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
        var month = int.Parse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture);
        var date = int.Parse(match.Groups[3].ValueSpan, CultureInfo.InvariantCulture);
        if (year is < 1900 or > LastJournalYear || month is < 1 or > 12 || date < 1 || date > DateTime.DaysInMonth(year, month)) return false;
        day = new DateOnly(year, month, date);
        return true;
    }

    private int ParseInt(string name, string value, int min, int max)
    {
        if (value.Length is 0 or > 10 || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return Fail($"字段 {name} 不是整数", 0);
        if (number < min || number > max) return Fail($"字段 {name} 超出范围", 0);
        return (int)number;
    }

    private T Fail<T>(string message, T fallback)
    {
        Refusal ??= ApiAnswer.Invalid(message);
        return fallback;
    }

    [GeneratedRegex(@"^[0-9]{1,9}(,[0-9]{1,9})*\z")]
    private static partial Regex StylePattern();

    [GeneratedRegex(@"^([0-9]{4})-([0-9]{1,2})\z")]
    private static partial Regex MonthPattern();

    [GeneratedRegex(@"^([0-9]{4})-([0-9]{1,2})-([0-9]{1,2})\z")]
    private static partial Regex DayPattern();
}
