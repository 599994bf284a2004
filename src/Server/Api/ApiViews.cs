using System.Globalization;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Api;

/// <summary>The shared records of the answers, shaped as the app reads them (names in lower camel case on the wire).</summary>
internal static class ApiViews
{
    /// <summary>Day totals (<c>Record</c> and <c>DailyRecord</c>): calories, duration, value, date "yyyy-MM-dd", extra.</summary>
    public static DayTotals Totals(DateOnly day, IEnumerable<StoredWorkout> workouts)
    {
        long calories = 0, duration = 0, value = 0, score = 0;
        foreach (var w in workouts)
        {
            calories += w.Figures.Calories;
            duration += w.Figures.Duration;
            value += w.Figures.Value;
            score += w.Figures.Score;
        }
        return new DayTotals(Clamp(calories), Clamp(duration), Clamp(value), DayText(day), new Extra(Clamp(score)));
    }

    /// <summary>One workout of a day (<c>timesRecord</c>).</summary>
    public static Workout WorkoutOf(StoredWorkout w) =>
        new(w.Id, w.Style, w.Figures.Calories, w.Figures.Duration, w.Figures.Value, w.CreatedMs, new Extra(w.Figures.Score));

    /// <summary>The <c>User</c> record; the avatar as the address of its object, or empty.</summary>
    public static User UserOf(StoredUser u, Func<string, string> objectUrl) =>
        new(u.Uid, u.Nickname, u.AvatarKey is { } key ? objectUrl(key) : "", u.Gender, u.Signature, u.BirthDate, u.Height, u.Weight);

    /// <summary>A calendar day as answers write it.</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A sum as a 32-bit member, saturated.</summary>
    public static int Clamp(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);

    public sealed record Extra(int Score);

    public sealed record DayTotals(int Calories, int Duration, int Value, string Date, Extra Extra);

    public sealed record Workout(long Id, string Style, int Calories, int Duration, int Value, long CreatedTime, Extra Extra);

    public sealed record User(long Uid, string Nickname, string Avatar, int Gender, string Signature, string BirthDate, int Height, int Weight);
}
