namespace Zumvo.Engine;

/// <summary>
/// An on/off selectable: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is enabled
/// exactly while on. In a <see cref="Group"/> at most one toggle is on, and unless the group allows switching
/// off, the one that is on cannot be turned off by clicking it or setting it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? graphic;
    private ToggleGroup? group;

    /// <summary>Called with the new value each time <see cref="IsOn"/> changes (not for <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown (enabled) while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>The group this toggle belongs to, or none.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            if (IsActiveAndEnabled) group?.Unregister(this);
            group = value;
            if (IsActiveAndEnabled && group is not null)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>The toggle's value; setting it notifies <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the value when enabled and interactable (a grouped toggle that is on may stay on).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
        if (group is null) return;
        group.Register(this);
        if (isOn) group.NotifyToggleOn(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        var grouped = group is not null && IsActiveAndEnabled;
        if (!value && grouped && !group!.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        isOn = value;
        ShowGraphic();
        if (value && grouped) group!.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is { Destroyed: false }) graphic.Enabled = isOn;
    }
}
