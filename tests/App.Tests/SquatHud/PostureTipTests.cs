/*
 * Checks the HUD's tips for going down, holding and standing up: when they may show, that one
 * replaces another, and how they animate. Each test first sets the round's isStart and isRest
 * through Running, since a tip appears only with the first on and the second off. The animations
 * are judged by reading scale or position between frames, and by asking for the same tip twice to
 * see that it does not start over.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatHud;

public class PostureTipTests
{
    /// <summary>
    /// The order matters: the values 0, 1 and 2 are compared with positions in the tips arrays
    /// below, so reordering the names means reordering both arrays.
    /// </summary>
    public enum Tip { Down, Hold, Standup }

    [Theory]
    [InlineData(Tip.Down, false, false, false)]
    [InlineData(Tip.Down, true, true, false)]
    [InlineData(Tip.Down, true, false, true)]
    [InlineData(Tip.Hold, false, false, false)]
    [InlineData(Tip.Hold, true, true, false)]
    [InlineData(Tip.Hold, true, false, true)]
    [InlineData(Tip.Standup, false, false, false)]
    [InlineData(Tip.Standup, true, true, false)]
    [InlineData(Tip.Standup, true, false, true)]
    public void ATipShowsOnlyWhileAGroupRuns(Tip tip, bool isStart, bool isRest, bool shown)
    {
        using var f = new HudFixture();
        f.Running(isStart, isRest);

        Ask(f, tip);
        f.W.Step();

        var tips = new[] { f.Hud.downTip, f.Hud.holdTip, f.Hud.standupTip };
        for (var i = 0; i < tips.Length; i++) Assert.Equal(shown && i == (int)tip, tips[i].ActiveSelf);
    }

    [Theory]
    [InlineData(Tip.Down, Tip.Hold)]
    [InlineData(Tip.Hold, Tip.Standup)]
    [InlineData(Tip.Standup, Tip.Down)]
    [InlineData(Tip.Hold, Tip.Down)]
    public void EachTipHidesTheOthers(Tip first, Tip then)
    {
        using var f = new HudFixture();
        f.Running();

        Ask(f, first);
        // Gives the first tip time to begin its animation, so the switch does not just replace a
        // tip that was never drawn.
        f.Run(0.2);
        Ask(f, then);
        f.W.Step();

        var tips = new[] { f.Hud.downTip, f.Hud.holdTip, f.Hud.standupTip };
        for (var i = 0; i < tips.Length; i++) Assert.Equal(i == (int)then, tips[i].ActiveSelf);
    }

    [Fact]
    public void TheDownTipPopsInOnceAndPulsesUntilHidden()
    {
        using var f = new HudFixture();
        f.Running();
        var rect = f.Hud.downTip.GetComponent<RectTransform>()!;

        f.Hud.DownTip();
        f.W.Step();
        Assert.InRange(rect.LocalScale.X, 0f, 0.99f);
        f.Run(0.3);
        Assert.Equal(1f, rect.LocalScale.X, 0.01f);

        // Asked again while it shows: it does not start over.
        f.Hud.DownTip();
        f.W.Step();
        // A restarted pop would fall below 0.99; the upper limit leaves room for the pulse, which
        // may have begun.
        Assert.InRange(rect.LocalScale.X, 0.99f, 1.11f);

        var seen = new List<float>();
        // Sampled every frame, because the pulse peaks near 1.1 and returns to about 1 between the
        // ends of the run.
        f.Run(1, () => seen.Add(rect.LocalScale.X));
        Assert.InRange(seen.Max(), 1.05f, 1.101f);
        Assert.InRange(seen.Min(), 0.99f, 1.05f);

        f.Hud.CancelGuideTip();
        f.W.Step();
        // The scale is compared with itself half a second later, so an animation still running on
        // the hidden tip would show.
        var hidden = rect.LocalScale.X;
        f.Run(0.5);
        Assert.Equal(hidden, rect.LocalScale.X);
    }

    [Fact]
    public void TheHoldTipFillsAndKeepsOneShakeHoweverOftenItShows()
    {
        using var f = new HudFixture();
        f.Running();
        var rect = f.Hud.holdTip.GetComponent<RectTransform>()!;
        // Taken before the first shake, as the resting place that every interruption must restore.
        var home = rect.AnchoredPosition;

        f.Hud.HoldTip(0.2f);
        Assert.Equal(0.2f, f.Hud.HoldFill!.FillAmount, 0.001f);
        var shake = f.Hud.HoldShake;
        Assert.NotNull(shake);
        f.Run(0.25);
        f.Hud.HoldTip(0.6f);
        Assert.Equal(0.6f, f.Hud.HoldFill!.FillAmount, 0.001f);
        // A second call while the tip shows changes only the fill. A second shake on the same
        // rectangle would compete with the first over its position.
        Assert.Same(shake, f.Hud.HoldShake);

        // The short, uneven waits cut the shake off in mid-movement. If hiding did not put the tip
        // back home, each new shake would start from a shifted place and the tip would drift.
        for (var i = 0; i < 5; i++)
        {
            f.Hud.StandupTip();
            f.Run(0.07);
            Assert.Equal(home, rect.AnchoredPosition);
            f.Hud.DownTip();
            f.Hud.HoldTip(0.1f * i);
            f.Run(0.13);
        }
        Assert.False(shake!.IsActive);
        Assert.NotNull(f.Hud.HoldShake);

        var farthest = 0f;
        f.Run(2, () => farthest = Math.Max(farthest, Vector2.Distance(home, rect.AnchoredPosition)));
        // The limit is the corner of a square reaching 5 units each way, about 7.07 from home; the
        // lower bound proves that the tip moves at all.
        Assert.InRange(farthest, 0.01f, 5f * MathF.Sqrt(2) + 0.01f);

        f.Hud.CancelGuideTip();
        Assert.Null(f.Hud.HoldShake);
        Assert.Equal(home, rect.AnchoredPosition);
    }

    [Fact]
    public void TheStandupTipGrowsInOnce()
    {
        using var f = new HudFixture();
        f.Running();
        var rect = f.Hud.standupTip.GetComponent<RectTransform>()!;

        f.Hud.StandupTip();
        f.Run(0.15);
        var midway = rect.LocalScale.X;
        f.Hud.StandupTip();
        f.W.Step();
        // Growing again from the start would drop the scale below the value read just before the
        // second call.
        Assert.True(rect.LocalScale.X >= midway);
        f.Run(0.2);

        Assert.InRange(midway, 0.1f, 1.2f);
        Assert.Equal(1f, rect.LocalScale.X, 0.01f);
    }

    private static void Ask(HudFixture f, Tip tip)
    {
        switch (tip)
        {
            case Tip.Down: f.Hud.DownTip(); break;
            case Tip.Hold: f.Hud.HoldTip(0.5f); break;
            // Standup and any value added later end up here, so a new tip needs a case of its own.
            default: f.Hud.StandupTip(); break;
        }
    }
}
