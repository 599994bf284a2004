namespace Zumvo.Server.Storage;

/// <summary>Running totals of a workout: calories in thousandths of a kilocalorie, duration in seconds, repetitions, score.</summary>
public readonly record struct WorkoutFigures(int Calories, int Duration, int Value, int Score);
