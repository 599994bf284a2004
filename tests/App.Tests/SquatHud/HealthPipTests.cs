/*
 * Checks the health pips of the squat HUD: how a total is spread over the rows, and how a hit
 * changes a pip's value, pictures and draining overlay. The layout test calls Init on the pip bar
 * directly. The others initialise the round's Health, show it on the HUD and then send each ball
 * through Launch, Arrive and PipHit, where the index returned by Arrive tells the HUD which pip to
 * update.
 */
using Game.Squat;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatHud;

public class HealthPipTests
{
    /// <summary>
    /// Up to ten pips stay in the first row; beyond that they are halved, and an odd one goes to
    /// the second row, so 13 becomes 6 and 7.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 0, 48f)]
    [InlineData(10, 10, 0, 48f)]
    [InlineData(12, 6, 6, 65f)]
    [InlineData(40, 20, 20, 65f)]
    [InlineData(13, 6, 7, 65f)]
    public void PipsAreLaidOutInOneRowUpToTenAndInTwoBeyond(int value, int rowOne, int rowTwo, float height)
    {
        using var f = new HudFixture();
        // The earlier size lies on the other side of ten, so the second row has to switch as well:
        // 40 comes before 6, and 8 before 12.
        var blood = f.Hud.uIBlood;
        // A layout of another size comes first: its pips must all go.
        blood.Init(value > 10 ? 8 : 40);
        f.W.Step();

        blood.Init(value);
        f.W.Step();

        // Destroyed children are filtered out, as they may still be listed. The inactive template
        // pip remains the first child of row one, hence the count minus one below.
        var one = blood.contentOne.Children.Where(c => !c.Destroyed).ToList();
        var two = blood.contentTwo.Children.Where(c => !c.Destroyed).ToList();
        Assert.Same(blood.tempBlood, one[0]);
        Assert.False(blood.tempBlood.ActiveSelf);
        Assert.Equal(rowOne, one.Count - 1);
        Assert.Equal(rowTwo, two.Count);
        Assert.Equal(rowTwo > 0, blood.contentTwo.ActiveSelf);
        Assert.Equal(height, blood.contentBlood.SizeDelta.Y);
        Assert.Equal(value, blood.Items.Count);
        Assert.All(blood.Items, p => Assert.Equal(1f, p.value));
        Assert.Equal(value.ToString(), blood.txtTargetValue.Content);
    }

    /// <summary>
    /// In the case { 0.5, 1 } the second ball meets a pip with only 0.5 left: that pip drops to 0
    /// and the surplus does not show on pip 4. The figure rounds up, so 5.5 left reads "6".
    /// </summary>
    [Theory]
    // damages launched and arrived, in order: the pip hit last, its value, half / full pictures, overlay position,
    // the remaining figure
    [InlineData(new[] { 1f }, 5, 0f, false, false, 0, "5")]
    [InlineData(new[] { 0.5f }, 5, 0.5f, true, false, 1, "6")]
    [InlineData(new[] { 0.5f, 0.5f }, 5, 0f, false, false, 0, "5")]
    [InlineData(new[] { 0.5f, 1f }, 5, 0f, false, false, 0, "5")]
    [InlineData(new[] { 1f, 0.5f }, 4, 0.5f, true, false, 1, "5")]
    public void AHitPipShowsWhatIsLeftAndDrainsItsOverlay(float[] balls, int pip, float value, bool half, bool full, int overlayAt, string figure)
    {
        using var f = new HudFixture();
        f.Round.Health.Init(6);
        f.Hud.ShowHealth();
        f.W.Step(2);

        var index = -1;
        foreach (var damage in balls)
        {
            f.Round.Health.Launch(damage);
            index = f.Round.Health.Arrive(damage, out _);
            f.Hud.PipHit(index);
        }

        Assert.Equal(pip, index);
        var item = f.Hud.uIBlood.Items[pip];
        Assert.Equal(value, item.value);
        Assert.Equal((half, full), (item.blood_1.ActiveSelf, item.blood_2.ActiveSelf));
        Assert.Equal(overlayAt, item.mask.GameObject.GetSiblingIndex());
        Assert.Equal(figure, f.Hud.uIBlood.txtTargetValue.Content);
        Assert.True(item.maskWidth > 0);
        // No frame has run since the hit, so the overlay still has its full width although the
        // value has already dropped.
        Assert.Equal(item.maskWidth, item.mask.Width, 0.01f);

        f.Run(UIBloodItem.DrainSeconds / 2);
        Assert.InRange(item.mask.Width, 0.01f, item.maskWidth - 0.01f);
        // The extra 0.05 s covers the rounding of the duration to whole frames.
        f.Run(UIBloodItem.DrainSeconds / 2 + 0.05);
        Assert.Equal(0f, item.mask.Width, 0.01f);

        // The other pips are untouched.
        Assert.All(f.Hud.uIBlood.Items.Where(p => p != item && p != f.Hud.uIBlood.Items[5]), p =>
        {
            Assert.Equal(1f, p.value);
            Assert.True(p.blood_2.ActiveSelf);
        });
    }

    [Fact]
    public void TheDrainKeepsGoingWhileTheGameIsPaused()
    {
        using var f = new HudFixture();
        f.Round.Health.Init(6);
        f.Hud.ShowHealth();
        f.W.Step(2);
        // Stopped before the hit, so the drain can finish only if it runs on unscaled time.
        f.W.World.Time.TimeScale = 0;

        f.Round.Health.Launch(1);
        f.Hud.PipHit(f.Round.Health.Arrive(1, out _));
        f.Run(UIBloodItem.DrainSeconds + 0.1);

        Assert.Equal(0f, f.Hud.uIBlood.Items[5].mask.Width, 0.01f);
    }

    [Fact]
    public void AnEmptiedPipShowsTheCountedSquats()
    {
        using var f = new HudFixture();
        f.Round.player = f.W.Add<PlayerController>("Player");
        f.Round.Health.Init(6);
        f.Hud.ShowHealth();
        f.W.Step(2);

        // Three squats against one emptied pip: the figure must come from the player's counter,
        // not from the number of pips lost.
        f.Round.player.numbers = 3;
        f.Round.Health.Launch(1);
        f.Hud.PipHit(f.Round.Health.Arrive(1, out _));

        Assert.Equal("3", f.Hud.textTrainNumber.Content);
    }
}
