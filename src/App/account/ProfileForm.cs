using System.Globalization;

/// <summary>
/// The profile editor's form as text, and the rules that turn it into the fields of "/api/profile/update": what
/// counts as a change, the weight in grams, the birth date's parts, the age shown.
/// </summary>
public sealed record ProfileForm(string Nickname, string Sign, string Sex, string Birth, string Height, string Weight)
{
    public const string Male = "男";
    public const string Female = "女";

    /// <summary>The sex text of a stored gender: "女" for 2, "男" otherwise.</summary>
    public static string SexText(int gender) => gender == 2 ? Female : Male;

    /// <summary>Grams as kilograms with up to three decimals: 65500 is "65.5", 65000 is "65".</summary>
    public static string WeightText(int grams) => (grams / 1000m).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A weight field in kilograms ("65.1", invariant culture) as whole grams, rounded; none for text that is not
    /// a non-negative number within range.</summary>
    public static int? WeightGrams(string field)
    {
        if (!decimal.TryParse(field.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var kg)) return null;
        var grams = decimal.Round(kg * 1000m, MidpointRounding.AwayFromZero);
        return grams <= int.MaxValue ? (int)grams : null;
    }

    /// <summary>Reads "year-month-day" (leading zeros optional) of a real calendar day; false otherwise.</summary>
    public static bool TryParseBirth(string? text, out DateOnly day)
    {
        day = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('-');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var d)) return false;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        day = new DateOnly(y, m, d);
        return true;
    }

    /// <summary>A birth date as the dials write it, without leading zeros: 1990-3-5.</summary>
    public static string BirthText(int year, int month, int day) =>
        string.Create(CultureInfo.InvariantCulture, $"{year}-{month}-{day}");

    /// <summary>Days of <paramref name="month"/> in <paramref name="year"/>; 31 for a month or year outside the calendar.</summary>
    public static int DaysInMonth(int year, int month) =>
        year is >= 1 and <= 9999 && month is >= 1 and <= 12 ? DateTime.DaysInMonth(year, month) : 31;

    /// <summary>Whole years from <paramref name="birth"/> to <paramref name="today"/>, never below 0.</summary>
    public static int GetAgeByBirthdate(DateOnly birth, DateOnly today)
    {
        var years = today.Year - birth.Year;
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day)) years--;
        return Math.Max(0, years);
    }

    /// <summary>True when saving this form (with a new head photo when <paramref name="newHead"/>) would change <paramref name="stored"/>.</summary>
    public bool Differs(User stored, bool newHead)
    {
        if (newHead) return true;
        if (TextChanged(stored.nickname, Nickname)) return true;
        if (TextChanged(stored.signature, Sign)) return true;
        if (SexText(stored.gender) != Sex) return true;
        if (TextChanged(stored.birthDate, Birth)) return true;
        if (Height.Length > 0 && Height != stored.height.ToString(CultureInfo.InvariantCulture)) return true;
        if (Weight.Length > 0 && Weight != WeightText(stored.weight)) return true;
        return false;
    }

    /// <summary>The update's fields in order, or none with the reason when a field cannot be sent.</summary>
    public List<KeyValuePair<string, string>>? UpdateFields(string avatar, out string? problem)
    {
        problem = null;
        var fields = new List<KeyValuePair<string, string>> { new("nickname", Nickname), new("avatar", avatar ?? ""), new("signature", Sign) };
        if (Sex == Male) fields.Add(new("gender", "1"));
        else if (Sex == Female) fields.Add(new("gender", "2"));
        if (Birth.Length > 0)
        {
            if (!TryParseBirth(Birth, out _))
            {
                problem = "出生日期无效";
                return null;
            }
            fields.Add(new("birthDate", Birth));
        }
        if (Height.Length > 0) fields.Add(new("height", Height));
        if (Weight.Length > 0)
        {
            if (WeightGrams(Weight) is not { } grams)
            {
                problem = "体重无效";
                return null;
            }
            fields.Add(new("weight", grams.ToString(CultureInfo.InvariantCulture)));
        }
        return fields;
    }

    // Empty stored and a filled field, or a stored text the field no longer holds.
    private static bool TextChanged(string? stored, string field) =>
        string.IsNullOrEmpty(stored) ? field.Length > 0 : stored != field;
}
