/*
 * Tests toggles alone and in a group, where turning one on turns the other off and a setting
 * decides whether all may be off. `Sex` builds a two-toggle group and logs each notification, so
 * tests can check the order and number of changes as well as the final state.
 */
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class ToggleTests
{
    private sealed class Sex
    {
        /// <summary>
        /// Property initializers run before this body, so `Ui` and `Changes` already exist when the
        /// toggles are added.
        /// </summary>
        public Sex(bool allowSwitchOff)
        {
            var panel = Ui.Rect("panel", 0, 0, 400, 100, box: false);
            Group = panel.AddComponent<ToggleGroup>();
            Group.AllowSwitchOff = allowSwitchOff;
            Boy = Add("boy", 0, panel);
            Girl = Add("girl", 200, panel);
        }

        public UiWorld Ui { get; } = new();
        public ToggleGroup Group { get; }
        public Toggle Boy { get; }
        public Toggle Girl { get; }
        public List<string> Changes { get; } = [];

        private Toggle Add(string name, float x, GameObject panel)
        {
            var go = Ui.Rect(name, x, 0, 100, 100, panel);
            // The mark covers only 10 to 30 px inside the toggle, so the clicks at its middle land
            // on the toggle's own box.
            var mark = Ui.Rect(name + "Mark", 10, 10, 20, 20, go).GetComponent<Box>()!;
            var toggle = go.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = Group;
            toggle.OnValueChanged.AddListener(on => Changes.Add($"{name}={on}"));
            return toggle;
        }
    }

    [Fact]
    public void TurningOneOnTurnsTheOthersOffAndTheLastOneCannotBeClickedOff()
    {
        var s = new Sex(allowSwitchOff: false);
        s.Ui.Frame();                                     // the group starts with its first toggle on
        Assert.True(s.Boy.IsOn);
        Assert.Equal(["boy=True"], s.Changes);

        s.Ui.Click(250, 50);
        Assert.Equal(["boy=True", "boy=False", "girl=True"], s.Changes);   // the group turns the other off first
        Assert.True(s.Girl.Graphic!.Enabled);
        Assert.False(s.Boy.Graphic!.Enabled);

        // A click and a direct assignment both try to switch off the only toggle that is on. Both
        // are refused without a notification, so the count stays at 3.
        s.Ui.Click(250, 50);
        s.Girl.IsOn = false;
        Assert.True(s.Girl.IsOn);
        Assert.Equal(3, s.Changes.Count);
    }

    [Fact]
    public void AGroupThatAllowsSwitchingOffLetsAllBeOff()
    {
        var s = new Sex(allowSwitchOff: true);
        // Where switching off is allowed, the first frame selects nothing.
        s.Ui.Frame();
        Assert.False(s.Group.AnyTogglesOn());
        s.Ui.Click(50, 50);
        s.Ui.Click(50, 50);
        Assert.Equal(["boy=True", "boy=False"], s.Changes);
        Assert.Null(s.Group.GetFirstActiveToggle());
    }

    [Fact]
    public void SettingWithoutNotifyStillKeepsTheGroupExclusive()
    {
        var s = new Sex(allowSwitchOff: false);
        s.Ui.Frame();
        s.Changes.Clear();
        // Silence covers the whole exchange: `Boy` goes off as a consequence, and that change is
        // not reported either.
        s.Girl.SetIsOnWithoutNotify(true);
        Assert.False(s.Boy.IsOn);
        Assert.Empty(s.Changes);

        // Clearing the group explicitly works even though `AllowSwitchOff` is false, unlike
        // switching off the last toggle by itself.
        s.Group.SetAllTogglesOff(notify: false);
        Assert.False(s.Group.AnyTogglesOn());
    }

    [Fact]
    public void AToggleOutsideAGroupFlipsOnEachClick()
    {
        var ui = new UiWorld();
        var toggle = ui.Rect("agree", 0, 0, 100, 100).AddComponent<Toggle>();
        ui.Click(50, 50);
        Assert.True(toggle.IsOn);
        ui.Click(50, 50);
        Assert.False(toggle.IsOn);
    }
}
