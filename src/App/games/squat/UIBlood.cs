using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// The health pips of a group's monster: one pip per squat, in one row up to ten and in two rows beyond (the first
/// holding half, rounded down), with the remaining health beside them. The health itself is the round's
/// (<see cref="SquatHealth"/>); this shows it.
/// </summary>
public sealed class UIBlood : Component
{
    /// <summary>Most pips laid out in one row.</summary>
    public const int OneRowMax = 10;

    /// <summary>Height of the pips' frame with one row.</summary>
    public const float OneRowHeight = 48f;

    /// <summary>Height of the pips' frame with two rows.</summary>
    public const float TwoRowHeight = 65f;

    /// <summary>The layout of the rows.</summary>
    public LayoutGroup? gridLayout;

    /// <summary>The remaining-health figure.</summary>
    public Text txtTargetValue = null!;

    /// <summary>The pip template: the first, hidden child of row one.</summary>
    public GameObject tempBlood = null!;

    /// <summary>The pips' frame.</summary>
    public RectTransform contentBlood = null!;

    public GameObject contentOne = null!;
    public GameObject contentTwo = null!;

    /// <summary>Remaining health as shown.</summary>
    public float targetValue;

    /// <summary>The health at group start.</summary>
    public float maxTargetValue;

    private readonly List<UIBloodItem> items = [];

    /// <summary>The live pips, row one first.</summary>
    public IReadOnlyList<UIBloodItem> Items => items;

    /// <summary>A new group of <paramref name="value"/> squats: full health, the pips laid out anew.</summary>
    public void Init(int value)
    {
        value = Math.Max(0, value);
        targetValue = maxTargetValue = value;
        txtTargetValue.Content = value.ToString();
        var twoRows = value > OneRowMax;
        contentBlood.SizeDelta = new Vector2(contentBlood.SizeDelta.X, twoRows ? TwoRowHeight : OneRowHeight);
        contentTwo.SetActive(twoRows);

        foreach (var c in contentTwo.Children.ToList()) World.Destroy(c);
        foreach (var c in contentOne.Children.Skip(1).ToList()) World.Destroy(c);
        items.Clear();

        var first = twoRows ? value / 2 : value;
        for (var i = 0; i < value; i++)
        {
            var pip = World.Instantiate(tempBlood, i < first ? contentOne : contentTwo, active: true);
            if (pip?.GetComponent<UIBloodItem>() is { } item) items.Add(item);
        }
    }

    /// <summary>Pip <paramref name="index"/> now holds <paramref name="pipValue"/>: it plays the hit for what it
    /// lost; the figure shows <paramref name="remaining"/>.</summary>
    public void PipHit(int index, float pipValue, float remaining)
    {
        if (index >= 0 && index < items.Count && items[index] is { Destroyed: false } item && item.value > pipValue)
            item.SetValue(item.value - pipValue);
        ShowValue(remaining);
    }

    /// <summary>The figure shows <paramref name="remaining"/> rounded up.</summary>
    public void ShowValue(float remaining)
    {
        targetValue = remaining;
        txtTargetValue.Content = ((int)MathF.Ceiling(remaining)).ToString();
    }

    /// <summary>Remaining health as shown.</summary>
    public float GetBloodValue() => targetValue;
}
