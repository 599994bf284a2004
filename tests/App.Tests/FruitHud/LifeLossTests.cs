/*
 * Checks how the HUD takes lives away and gives them back. LifeLost receives the number of lives
 * left, which is also the index of the icon to play: a mark sweeps across it, then its heart
 * shakes, blinks and hides. Show restores every icon, even while animations run. The tests read
 * the active flags of each icon's heart and mark, and for the detailed case also sample opacity
 * and position.
 */
using System.Numerics;
using Game.FruitSlice;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitHud;

public class LifeLossTests
{
    private static (bool heart, bool mark) State(GameObject icon) =>
        (UIGame.Heart(icon)!.GameObject.ActiveSelf, UIGame.Mark(icon)!.GameObject.ActiveSelf);

    [Fact]
    public void LivesAreLostFromTheLastIconToTheFirst()
    {
        using var f = new FruitHudFixture();
        f.Paused();
        var icons = f.Hud.MistakeList;
        Assert.Equal(["Life1", "Life2", "Life3"], icons.Select(i => i.Name));

        // The round passes the lives left after the loss: 2, then 1, then 0.
        for (var left = 2; left >= 0; left--)
        {
            f.Set(nameof(FruitSlice.mistakesNum), left);
            f.Hud.LifeLost(left);
            // The whole animation and its restore pass before the next loss, so each check sees
            // icons at rest. With 2 left, hearts 0 and 1 show and heart 2 is gone.
            f.Run(UIGame.HeartSeconds + UIGame.HeartRestore + 0.1);
            for (var i = 0; i < icons.Count; i++)
                Assert.Equal(i < left, State(icons[i]).heart);
        }
        // Losing a life hides the heart inside the icon, never the icon itself.
        Assert.All(icons, icon => Assert.True(icon.ActiveSelf));
    }

    [Fact]
    public void TheMarkSweepsAcrossInThreeTenthsAndTheHeartBlinksOut()
    {
        using var f = new FruitHudFixture();
        f.Paused();
        var icon = f.Hud.MistakeList[2];
        var heart = UIGame.Heart(icon)!;
        var mark = UIGame.Mark(icon)!;

        // The heart's opacity, frame by frame: L below 40, H above 215, each run of one level once.
        var blinks = "";
        // Steps one frame at a time, since a single long Run would miss the blinks. Levels between
        // the two limits are skipped, and so is a hidden heart, whose restored opacity would
        // otherwise add a false H.
        void Frames(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                f.W.Step();
                if (!heart.GameObject.ActiveSelf) continue;
                var level = heart.Color.A < 40 ? "L" : heart.Color.A > 215 ? "H" : "";
                if (level != "" && !blinks.EndsWith(level)) blinks += level;
            }
        }

        f.Hud.LifeLost(2);
        Assert.Equal((true, true), State(icon));
        Assert.Equal(UIGame.MarkRest, mark.AnchoredPosition);

        Frames(UIGame.MarkSweep / 2);
        Assert.InRange(mark.AnchoredPosition.X, UIGame.MarkSwept.X + 1, UIGame.MarkRest.X - 1);
        // Equal x and y mean that the mark travels along a diagonal.
        Assert.Equal(mark.AnchoredPosition.X, mark.AnchoredPosition.Y, 0.01f);

        // After 0.3 s: the mark is back at rest and hidden; the heart is still there.
        Frames(UIGame.MarkSweep / 2 + 1.0 / 60);
        Assert.Equal((true, false), State(icon));
        Assert.Equal(UIGame.MarkRest, mark.AnchoredPosition);
        Assert.True(heart.GameObject.ActiveSelf);

        // Full through the shakes, then it blinks out to 0, 1, 0, 1, 0, 1, 0 and hides.
        Frames(UIGame.HeartSeconds - UIGame.MarkSweep + 0.05);
        // The first H is the full heart before blinking; the seven levels 0, 1, 0, 1, 0, 1, 0 then
        // add LHLHLHL.
        Assert.Equal("HLHLHLHL", blinks);
        Frames(UIGame.HeartRestore + 0.05);
        Assert.Equal((false, false), State(icon));
        // Opacity and scale are back to full while the heart is hidden, so that showing it again
        // needs no further reset.
        Assert.Equal(255, heart.Color.A);
        Assert.Equal(Vector3.One, heart.RectTransform.LocalScale);
    }

    [Fact]
    public void ANewGameGivesBackEveryLifeEvenMidAnimation()
    {
        using var f = new FruitHudFixture();
        f.Hud.LifeLost(2);
        f.Hud.LifeLost(1);
        // Stops halfway through the 0.3 s mark sweep, with two icons animating at once.
        f.Run(0.15);

        f.Hud.Show(f.Round);
        // Gives an animation that Show failed to stop the time to spoil the restored icons.
        f.Run(1);

        Assert.All(f.Hud.MistakeList, icon =>
        {
            Assert.Equal((true, false), State(icon));
            Assert.Equal(255, UIGame.Heart(icon)!.Color.A);
            Assert.Equal(UIGame.MarkRest, UIGame.Mark(icon)!.AnchoredPosition);
        });
    }

    /// <summary>
    /// The icons have indices 0 to 2, so these are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AnIndexWithoutAnIconChangesNothing(int index)
    {
        using var f = new FruitHudFixture();
        f.Hud.LifeLost(index);
        f.Run(0.1);
        Assert.All(f.Hud.MistakeList, icon => Assert.Equal((true, false), State(icon)));
    }
}
