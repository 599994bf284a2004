using System.Globalization;

namespace Plinth;

/// <summary>Human-readable sizes and counts; numbers are written in the invariant culture.</summary>
public static class UnitConvert
{
    private const double KB = 1024;
    private const double MB = KB * 1024;
    private const double GB = MB * 1024;
    private const double TB = GB * 1024;

    /// <summary>A byte count: "1023 B", "1.50 KB", "1.00 MB", … up to "TB", two decimals from KB on.</summary>
    public static string ByteConvert(long size) =>
        size < 1024 ? size.ToString(CultureInfo.InvariantCulture) + " B" : Scaled(size);

    /// <summary>A byte count given as a float, as <see cref="ByteConvert(long)"/>.</summary>
    public static string ByteConvert(float size) =>
        size < 1024 ? size.ToString(CultureInfo.InvariantCulture) + " B" : Scaled(size);

    /// <summary>A count: up to 1000 as it is; then "1.5K" (one decimal, digit groups), "2.50M", "1.000B", "1.0000T".</summary>
    public static string LongConvert(long value)
    {
        var c = CultureInfo.InvariantCulture;
        if (value <= 1000) return value.ToString(c);
        if (value < 1_000_000) return (value / 1e3).ToString("N1", c) + "K";
        if (value < 1_000_000_000) return (value / 1e6).ToString("F2", c) + "M";
        if (value < 1_000_000_000_000) return (value / 1e9).ToString("F3", c) + "B";
        return (value / 1e12).ToString("F4", c) + "T";
    }

    private static string Scaled(double size)
    {
        var c = CultureInfo.InvariantCulture;
        if (size < MB) return (size / KB).ToString("F2", c) + " KB";
        if (size < GB) return (size / MB).ToString("F2", c) + " MB";
        if (size < TB) return (size / GB).ToString("F2", c) + " GB";
        return (size / TB).ToString("F2", c) + " TB";
    }
}
