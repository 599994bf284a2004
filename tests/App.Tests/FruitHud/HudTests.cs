/*
 * Checks the HUD parts that mirror the round: clock, kill counter, row of lives and target banner.
 * The tests write the round's members through the fixture's Set and then make the matching HUD
 * call themselves, such as Ticked, KillsChanged or Show. The mode is chosen when the fixture is
 * built, because the HUD is shown for the round there.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitHud;

public class HudTests
{
    /// <summary>
    /// Fractions are cut, not rounded, so 59.9 reads 00:59. 754 is 12 × 60 + 34, and 36061 is 10
    /// hours, 1 minute and 1 second. Negative and NaN times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(0.99f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(754f, "12:34")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(36061f, "10:01:01")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void TheClockReadsMinutesAndSecondsAndHoursFromOneHourOn(float seconds, string text) =>
        Assert.Equal(text, UIGame.ClockText(seconds));

    [Fact]
    public void TheClockIsRewrittenOnlyWhenTheWholeSecondChanges()
    {
        using var f = new FruitHudFixture();
        var clock = f.Hud.txtGameTime;
        Assert.Equal("00:00", clock.Content);

        f.Set(nameof(FruitSlice.time), 1.2f);
        f.Hud.Ticked();
        Assert.Equal("00:01", clock.Content);

        // The marker reveals a rewrite: 1.2 and 1.9 share whole second 1, so it must survive,
        // while 3600.1 replaces it.
        clock.Content = "kept";
        f.Set(nameof(FruitSlice.time), 1.9f);
        f.Hud.Ticked();
        Assert.Equal("kept", clock.Content);

        f.Set(nameof(FruitSlice.time), 3600.1f);
        f.Hud.Ticked();
        Assert.Equal("01:00:00", clock.Content);
    }

    [Fact]
    public void TheCounterShowsTheRoundsKillsAndANewGameStartsFromNothing()
    {
        using var f = new FruitHudFixture();
        f.Set(nameof(FruitSlice.onceBDKill), 17);
        f.Hud.KillsChanged();
        Assert.Equal("17", f.Hud.txtScore.Content);
        f.Set(nameof(FruitSlice.time), 75f);
        f.Hud.Ticked();
        f.Hud.Combo(4);
        f.Run(0.5);

        // Show gets the same round again with its values reset, and must wipe the 17, the 01:15
        // and the combo.
        f.Set(nameof(FruitSlice.onceBDKill), 0);
        f.Set(nameof(FruitSlice.time), 0f);
        f.Hud.Show(f.Round);

        Assert.Equal(("00:00", "0"), (f.Hud.txtGameTime.Content, f.Hud.txtScore.Content));
        Assert.False(f.Hud.hitCombo.ActiveSelf);
        Assert.False(f.Hud.targetTip.ActiveSelf);
        f.Run(0.3);
        Assert.Equal(Vector3.One, f.Hud.txtScore.RectTransform.LocalScale);
    }

    [Theory]
    [InlineData(GameModel.Arcade, true)]
    [InlineData(GameModel.Target, false)]
    public void TheLivesShowOnlyInArcadeWithThreeFullHearts(GameModel mode, bool shown)
    {
        using var f = new FruitHudFixture(mode);

        Assert.Equal(shown, f.Hud.Trans_Mistake.ActiveSelf);
        // The three icons exist in Target mode too; only their parent is hidden.
        Assert.Equal(3, f.Hud.MistakeList.Count);
        if (!shown) return;
        Assert.All(f.Hud.MistakeList, icon =>
        {
            Assert.True(UIGame.Heart(icon)!.GameObject.ActiveSelf);
            Assert.False(UIGame.Mark(icon)!.GameObject.ActiveSelf);
        });
    }

    [Fact]
    public void TheTargetBannerShowsTheKillCount()
    {
        using var f = new FruitHudFixture(GameModel.Target);
        f.Set(nameof(FruitSlice.onceBDKill), 100);
        f.Paused();

        f.Hud.ShowTargetBanner();
        // With game time stopped, the banner can be at full scale here only if its animation runs
        // on real time.
        f.Run(0.5);

        Assert.True(f.Hud.targetTip.ActiveSelf);
        Assert.Equal("100", f.Hud.txtTargetTip.Content);
        Assert.Equal(Vector3.One, f.Hud.targetTip.GetComponent<RectTransform>()!.LocalScale);
    }
}
