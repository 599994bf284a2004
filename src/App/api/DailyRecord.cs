/// <summary>Totals of the day in a <see cref="TimesRecord"/>; the same members as <see cref="Record"/>.</summary>
public sealed class DailyRecord
{
    /// <summary>Thousandths of a kilocalorie.</summary>
    public int calories;

    /// <summary>Seconds.</summary>
    public int duration;

    /// <summary>Repetitions.</summary>
    public int value;

    /// <summary>The calendar day, year-month-day first; see <see cref="ApiJson.TryReadDate"/>.</summary>
    public string? date;

    /// <summary>Never none: absent or null reads as a score of 0.</summary>
    public Extra extra { get; set => field = value ?? new Extra(); } = new();
}
