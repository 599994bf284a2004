using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// A house advertisement on top of everything (the splash after the agreement, the full-screen card): it shows
/// for <see cref="showSeconds"/> of real time with its remaining seconds on <see cref="txtCountdown"/>, then closes
/// itself; <see cref="btClose"/> (with <see cref="tapAnywhere"/>, the whole panel) closes it at once. Raises
/// <see cref="Shown"/> once when opened and <see cref="Closed"/> once with whether it was skipped.
/// The two kinds are <see cref="UIHouseSplash"/> and <see cref="UIHouseInterstitial"/>.
/// </summary>
public abstract class UIHouseAd : IPanel
{
    public Button? btClose;
    public Text? txtCountdown;

    /// <summary>Seconds of real time the panel stays.</summary>
    public float showSeconds = 1.5f;

    /// <summary>True when a tap anywhere closes it (the splash), false when only its button does.</summary>
    public bool tapAnywhere;

    private float remaining;
    private bool open;
    private string? label;
    private int shownSeconds = -1;

    public event Action? Shown;

    public event Action<bool>? Closed;

    /// <summary>True from opening until closing.</summary>
    public bool IsShowing => open;

    protected override void Awake()
    {
        label = txtCountdown?.Content;
        btClose?.OnClick.AddListener(Skip);
    }

    protected override void OnDestroy() => btClose?.OnClick.RemoveListener(Skip);

    public override void Open()
    {
        SetShown(true);
        remaining = showSeconds;
        open = true;
        shownSeconds = -1;
        ShowRemaining();
        Shown?.Invoke();
    }

    public override void Close() => Finish(false);

    public override void Refresh() { }

    protected override void Update()
    {
        if (!open) return;
        if (tapAnywhere && (World.Input.GetKeyDown(Key.Escape) || World.Input.GetKeyDown(Key.Space) || World.Input.GetKeyDown(Key.Enter)))
        {
            Skip();
            return;
        }
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0) Finish(false);
        else ShowRemaining();
    }

    private void Skip() => Finish(true);

    private void Finish(bool skipped)
    {
        if (!open)
        {
            SetShown(false);
            return;
        }
        open = false;
        SetShown(false);
        Closed?.Invoke(skipped);
    }

    private void ShowRemaining()
    {
        if (txtCountdown is null) return;
        var seconds = (int)MathF.Ceiling(MathF.Max(remaining, 0));
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        txtCountdown.Content = (label ?? "") + " " + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
