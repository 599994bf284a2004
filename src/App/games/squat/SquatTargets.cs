namespace Game.Squat;

/// <summary>The squat round's targets (squats per group, groups), their stored keys, ranges and steps.</summary>
public static class SquatTargets
{
    public const string NumberKey = "深蹲个数";
    public const string GroupKey = "深蹲组数";

    public const int MinNumber = 6;
    public const int MaxNumber = 40;
    public const int NumberStep = 2;
    public const int MinGroup = 3;
    public const int MaxGroup = 6;

    public const int DefaultNumber = 6;
    public const int DefaultGroup = 3;

    /// <summary>A stored squats-per-group value made valid: 0 is the default; others are clamped to 6..40 and
    /// snapped down to the step of 2 (an odd stored value would leave half a pip).</summary>
    public static int Number(int stored)
    {
        if (stored == 0) return DefaultNumber;
        var v = Math.Clamp(stored, MinNumber, MaxNumber);
        return v - (v - MinNumber) % NumberStep;
    }

    /// <summary>A stored group count made valid: 0 is the default; others are clamped to 3..6 (there are six monsters).</summary>
    public static int Group(int stored) => stored == 0 ? DefaultGroup : Math.Clamp(stored, MinGroup, MaxGroup);
}
