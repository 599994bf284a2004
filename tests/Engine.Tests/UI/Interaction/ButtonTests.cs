/*
 * Covers the button's listener list, the conditions under which a click reaches it, and the colour
 * fades that show its state. The first two tests call Invoke on a bare ButtonClickedEvent, and the
 * others build a UiWorld and drive a real Button with pointer input and frames. Pointer helpers
 * such as Move and Down run a frame themselves, which counts towards the fade times.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class ButtonTests
{
    [Fact]
    public void ListenersRemovedDuringAClickAreSkippedAndAddedOnesWaitForTheNext()
    {
        var click = new ButtonClickedEvent();
        var calls = new List<string>();
        Action? c = null;
        Action late = () => calls.Add("late");
        // Declared before it is assigned, because the lambda refers to itself when it removes its
        // own listener.
        Action b = null!;
        b = () =>
        {
            calls.Add("b");
            click.RemoveListener(b);
            click.RemoveListener(c!);
            click.AddListener(late);
        };
        c = () => calls.Add("c");
        click.AddListener(() => calls.Add("a"));
        click.AddListener(b);
        click.AddListener(c);

        // In the first round b removes c before its turn, so c never runs, and late is added but
        // has to wait. The second round has a and late left.
        click.Invoke();
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        click.Invoke();
        Assert.Equal(["a", "late"], calls);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var click = new ButtonClickedEvent();
        var calls = 0;
        // The throwing listener comes first, so a count of 1 proves that the call went on after
        // it.
        click.AddListener(() => throw new InvalidOperationException("boom"));
        click.AddListener(() => calls++);
        using var log = Log.Capture();
        click.Invoke();
        Assert.Equal(1, calls);
        Assert.True(log.Contains("boom"));
    }

    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("disabled", 0)]
    public void ClicksReachTheListenersOnlyWhenTheButtonIsInteractable(string how, int expected)
    {
        var ui = new UiWorld();
        var panel = ui.Rect("panel", 0, 0, 200, 200, box: false);
        var button = ui.Rect("button", 0, 0, 100, 100, panel).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case "disabled": button.Enabled = false; break;
        }
        // Both ways in are tried, a pointer click and a direct Press, which is why the count is
        // twice the expected number.
        ui.Click(50, 50);
        button.Press();
        Assert.Equal(expected * 2, clicks);
    }

    [Fact]
    public void TintsFadeOnRealTimeWhileTheGameIsPaused()
    {
        var ui = new UiWorld();
        ui.World.Time.TimeScale = 0;
        var go = ui.Rect("button", 0, 0, 100, 100);
        // Set before the Button is added, so this is the own colour that the tints multiply.
        // Highlighted gives 100 * 128 / 255 = 50 for red.
        go.GetComponent<Box>()!.Color = new Color(100, 200, 250);
        var button = go.AddComponent<Button>();
        var box = go.GetComponent<Box>()!;
        button.Colors = ColorBlock.Default with { Highlighted = new Color(128, 128, 128), Pressed = new Color(0, 0, 0) };

        ui.Move(50, 50);
        Assert.Equal(SelectableState.Highlighted, button.CurrentState);
        ui.Frame(2);                                             // 3 frames of 1/60 s: half way through 0.1 s
        Assert.InRange(box.Color.R, 51, 99);
        ui.Frame(4);
        Assert.Equal(new Color(50, 100, 125), box.Color);       // the own colour times the highlight tint

        ui.Down(50, 50);
        ui.Frame(6);
        Assert.Equal(new Color(0, 0, 0), box.Color);
        ui.Up(50, 50);
        ui.Move(500, 500);
        ui.Frame(6);
        // The own colour returns exactly even after the black tint, so it has to be kept apart
        // from the shown colour, from which it could not be worked out.
        Assert.Equal(new Color(100, 200, 250), box.Color);
    }

    /// <summary>
    /// The colour is changed after the Button is in place. The disabled tint leaves red, green and
    /// blue as they are and lowers alpha to 128; the ten frames outlast the fade.
    /// </summary>
    [Fact]
    public void AColourSetFromOutsideBecomesTheTintedBase()
    {
        var ui = new UiWorld();
        var go = ui.Rect("button", 0, 0, 100, 100);
        var button = go.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { Disabled = new Color(255, 255, 255, 128) };
        var box = go.GetComponent<Box>()!;
        box.Color = new Color(10, 20, 30);
        button.Interactable = false;
        ui.Frame(10);
        Assert.Equal(new Color(10, 20, 30, 128), box.Color);

        button.Enabled = false;                                   // a disabled selectable hands back the own colour
        Assert.Equal(new Color(10, 20, 30), box.Color);
    }
}
