namespace Zumvo.Engine;

/// <summary>
/// Makes its enabled toggles exclusive: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>,
/// one toggle stays on once the group has started: the first one is turned on when none is.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether every toggle may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>True when any toggle of the group is on.</summary>
    public bool AnyTogglesOn() => GetFirstActiveToggle() is not null;

    /// <summary>The first toggle of the group that is on, or none.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn) return t;
        }
        return null;
    }

    /// <summary>Turns every other toggle of the group off (their listeners are called when <paramref name="notify"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (other == toggle || !other.IsOn) continue;
            if (notify) other.IsOn = false; else other.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Turns all toggles off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (notify) toggles[i].IsOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    /// <summary>Keeps at most one toggle on, and one at least unless switching off is allowed.</summary>
    public void EnsureValidState()
    {
        var first = GetFirstActiveToggle();
        if (first is not null) NotifyToggleOn(first);
        else if (!AllowSwitchOff && toggles.Count > 0) toggles[0].IsOn = true;
    }

    protected override void Start() => EnsureValidState();

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in toggles)
        {
            if (t != toggle && t.IsOn) return true;
        }
        return false;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);
}
