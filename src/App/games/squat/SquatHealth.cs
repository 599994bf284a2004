namespace Game.Squat;

/// <summary>
/// The health of a group's monster in squat units: one pip per squat of the group. A ball lowers the health when it
/// is launched (a full ball one unit, an early one half; a half-spent unit is finished by any ball) and empties a
/// pip when it arrives, so the group can end while its last ball is still flying.
/// </summary>
public sealed class SquatHealth
{
    private readonly List<float> pips = [];

    /// <summary>Remaining health, lowered at launch; always a whole or a half value, never below 0.</summary>
    public float targetValue { get; private set; }

    /// <summary>The health at group start.</summary>
    public float maxTargetValue { get; private set; }

    /// <summary>Each pip's value, 1 when full, 0 when spent; emptied from the last one.</summary>
    public IReadOnlyList<float> Pips => pips;

    /// <summary>The health as shown: rounded up.</summary>
    public int Remaining => (int)MathF.Ceiling(targetValue);

    /// <summary>A new group of <paramref name="value"/> squats: full health, all pips full.</summary>
    public void Init(int value)
    {
        value = Math.Max(0, value);
        targetValue = maxTargetValue = value;
        pips.Clear();
        for (var i = 0; i < value; i++) pips.Add(1f);
    }

    /// <summary>A ball of <paramref name="damage"/> was launched; true when this emptied the health.</summary>
    public bool Launch(float damage)
    {
        if (targetValue <= 0) return false;
        var whole = MathF.Floor(targetValue);
        targetValue = whole != targetValue ? whole : Math.Max(0f, targetValue - damage);
        return targetValue == 0f;
    }

    /// <summary>A ball of <paramref name="damage"/> arrived: the last pip above 0 loses it (not below 0). Returns that
    /// pip's index, or -1 when every pip is spent; <paramref name="emptied"/> tells whether the pip reached 0.</summary>
    public int Arrive(float damage, out bool emptied)
    {
        emptied = false;
        for (var i = pips.Count - 1; i >= 0; i--)
        {
            if (pips[i] <= 0f) continue;
            pips[i] = Math.Max(0f, pips[i] - damage);
            emptied = pips[i] == 0f;
            return i;
        }
        return -1;
    }
}
