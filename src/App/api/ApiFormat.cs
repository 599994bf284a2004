using System.Globalization;

/// <summary>Field values in the forms the server expects; numbers in the invariant culture.</summary>
public static class ApiFormat
{
    /// <summary>An integer in decimal.</summary>
    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A weight typed in kilograms as whole grams ("65.5" kg → "65500").</summary>
    public static string Grams(double kilograms) =>
        ((long)Math.Round(kilograms * 1000, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The "month" field: four-digit year, "-", two-digit month (2021-03).</summary>
    public static string Month(DateTime day) => day.ToString("yyyy'-'MM", CultureInfo.InvariantCulture);

    /// <summary>The "date" field: year, "-", month without a leading zero, "-", two-digit day (2021-3-05).</summary>
    public static string Day(DateTime day) => day.ToString("yyyy'-'M'-'dd", CultureInfo.InvariantCulture);
}
