namespace Game.Rope;

/// <summary>The figures a rope round reports: count, calories, whole seconds and progress.</summary>
public readonly record struct RopeFigures(int value, int calories, int duration, float progress)
{
    /// <summary>Figures of a round in <paramref name="mode"/> with <paramref name="target"/>, <paramref name="jumps"/> counted
    /// and the clock at <paramref name="clock"/> (elapsed in Free mode, remaining in Timing mode).</summary>
    public static RopeFigures Compute(GameModel mode, int target, int jumps, float clock)
    {
        var calories = TenthRoundedHalfEven(jumps);
        if (mode == GameModel.Free)
        {
            var progress = target > 0 ? (float)jumps / target : 0f;
            return new RopeFigures(jumps, calories, (int)Math.Truncate(clock), progress);
        }
        var total = target * 60;
        var duration = total - (int)Math.Truncate(clock);
        return new RopeFigures(jumps, calories, duration, total > 0 ? 1f - clock / total : 0f);
    }

    /// <summary>count × 0.1 rounded to the nearest integer, halves to the even neighbour, in exact arithmetic.</summary>
    public static int TenthRoundedHalfEven(int count)
    {
        var q = count / 10;
        var r = count % 10;
        if (r > 5 || (r == 5 && q % 2 != 0)) q++;
        return q;
    }
}
