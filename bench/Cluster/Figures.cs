namespace Zumvo.ClusterBench;

/// <summary>A workout's reported running totals, as sent in a pause or stop.</summary>
internal readonly record struct Figures(int Calories, int Duration, int Value);
