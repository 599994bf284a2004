namespace Game.FruitSlice;

/// <summary>The Target mode's number of viruses: its stored key, range and steps (100 up to 1000, then 200).</summary>
public static class FruitTargets
{
    public const string Key = "病毒目标值";

    public const int Min = 100;
    public const int Max = 5000;
    public const int Default = 200;

    /// <summary>The step below or above <paramref name="target"/>: 100 up to 1000, 200 beyond.</summary>
    public static int ReturnOffsetValue(int target) => target <= 1000 ? 100 : 200;

    /// <summary>One step down, clamped.</summary>
    public static int Previous(int target) => Math.Clamp(target - ReturnOffsetValue(target), Min, Max);

    /// <summary>One step up (1000 goes to 1200), clamped.</summary>
    public static int Next(int target) => Math.Clamp(target == 1000 ? 1200 : target + ReturnOffsetValue(target), Min, Max);

    /// <summary>A stored value made valid: 0 is the default; others are clamped and snapped down to an allowed step
    /// (100..1000 by 100, 1200..5000 by 200).</summary>
    public static int Stored(int stored)
    {
        if (stored == 0) return Default;
        var v = Math.Clamp(stored, Min, Max);
        if (v <= 1000) return v - v % 100;
        return v < 1200 ? 1000 : v - v % 200;
    }
}
