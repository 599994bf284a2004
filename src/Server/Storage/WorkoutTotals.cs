namespace Zumvo.Server.Storage;

/// <summary>Sums over a user's reported workouts.</summary>
public readonly record struct WorkoutTotals(long Calories, long Duration, long Value);
