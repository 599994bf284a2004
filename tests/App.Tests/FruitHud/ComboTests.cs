/*
 * Checks the HUD's combo display by calling Combo and ComboAborted directly, stepping the
 * fixture's 60 Hz clock and reading the label, the active flag and the scale. Each test builds its
 * own fixture, so no animation carries over from one to the next. Most waits come from UIGame's
 * own duration constants, so the checkpoints move along when those are retimed.
 */
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitHud;

public class ComboTests
{
    private static float Scale(FruitHudFixture f) => f.Hud.hitCombo.GetComponent<RectTransform>()!.LocalScale.X;

    [Fact]
    public void AComboPopsHoldsAndShrinksAwayOnRealTime()
    {
        using var f = new FruitHudFixture();
        // Game time stops before the combo starts, so an animation driven by it would never reach
        // the pop scale.
        f.Paused();

        f.Hud.Combo(2);
        Assert.Equal(("X2", true, 1f), (f.Hud.txtHit.Content, f.Hud.hitCombo.ActiveSelf, Scale(f)));

        f.Run(UIGame.ComboPop);
        Assert.Equal(UIGame.ComboPopScale, Scale(f), 0.05f);
        f.Run(UIGame.ComboPop);
        Assert.Equal(1f, Scale(f), 0.05f);
        f.Run(UIGame.ComboHold);
        Assert.Equal(1f, Scale(f), 0.05f);
        f.Run(UIGame.ComboShrink * 0.8);
        Assert.InRange(Scale(f), 0.05f, 0.95f);

        // The 0.8 and 0.2 shares make up the whole shrink; the extra 0.05 s, three frames, absorbs
        // the rounding in Run.
        f.Run(UIGame.ComboShrink * 0.2 + 0.05);
        Assert.False(f.Hud.hitCombo.ActiveSelf);
        Assert.Null(f.Hud.ComboAnimation);
    }

    [Fact]
    public void AFurtherKillRestartsTheAnimationFromScaleOne()
    {
        using var f = new FruitHudFixture();
        f.Hud.Combo(2);
        f.Run(UIGame.ComboPop);

        f.Hud.Combo(3);
        Assert.Equal(("X3", 1f), (f.Hud.txtHit.Content, Scale(f)));

        // The first chain's end passes: the restarted one still shows.
        f.Run(UIGame.ComboSeconds - 0.1);
        Assert.True(f.Hud.hitCombo.ActiveSelf);
        f.Run(0.2);
        Assert.False(f.Hud.hitCombo.ActiveSelf);
    }

    [Fact]
    public void ABombHidesTheComboAndItStaysHidden()
    {
        using var f = new FruitHudFixture();
        f.Hud.Combo(5);
        f.Run(0.2);

        f.Hud.ComboAborted();
        Assert.False(f.Hud.hitCombo.ActiveSelf);
        // A whole animation length passes, so a leftover step that showed the combo again would be
        // caught.
        f.Run(UIGame.ComboSeconds);
        Assert.False(f.Hud.hitCombo.ActiveSelf);

        // The next chain starts afresh.
        f.Hud.Combo(2);
        Assert.Equal(("X2", true, 1f), (f.Hud.txtHit.Content, f.Hud.hitCombo.ActiveSelf, Scale(f)));
    }
}
