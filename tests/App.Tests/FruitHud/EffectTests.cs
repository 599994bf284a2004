/*
 * Checks two short-lived effects made from templates: the pooled score text and the screen flash.
 * The score text is allocated, shown at a point and hands itself back, so the pool's count tells
 * when its life is over. The flash serves once: it fades through its alpha, raises Finished and
 * destroys itself. Both are stepped on the fixture's manual clock, with small time margins to stay
 * clear of phase boundaries.
 */
using System.Numerics;
using Game.FruitSlice;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.FruitHud;

public class EffectTests
{
    [Fact]
    public void AScoreTextPopsInAtItsPointHoldsAndGoesBackToThePoolWhilePaused()
    {
        using var f = new FruitHudFixture();
        f.Paused();
        var go = f.Pool.Allocate(FloatText.Key, false)!;
        go.SetParent(f.Ui.defaultCanvas!.GameObject);
        var text = go.GetComponent<FloatText>()!;
        var rect = go.GetComponent<RectTransform>()!;

        text.Show("+10", new Vector2(200, 300));

        Assert.True(go.ActiveSelf);
        // The point counts y downwards from the top left while the anchored position counts it
        // upwards, so 300 becomes -300.
        Assert.Equal(new Vector2(200, -300), rect.AnchoredPosition);
        Assert.All(text.outlines.Append(text.text), t => Assert.Equal("+10", t.Content));
        Assert.Equal(0f, rect.LocalScale.X);
        f.W.Step();
        var canvas = f.Ui.defaultCanvas.RectTransform.ScreenBounds;
        var at = rect.ScreenBounds;
        // Screen units per canvas unit; dividing by it lets the centre be compared with the point
        // given to Show, whatever the screen size.
        var scale = canvas.Width / f.Ui.defaultCanvas.RectTransform.Width;
        Assert.Equal(new Vector2(200, 300), new Vector2(at.X + at.Width / 2 - canvas.X, at.Y + at.Height / 2 - canvas.Y) / scale);

        f.Run(FloatText.PopIn + 0.05);
        Assert.Equal(1f, rect.LocalScale.X, 0.05f);
        // The last wait ended 0.05 s into the hold, so this one ends 0.05 s before the hold does.
        f.Run(FloatText.Hold - 0.1);
        Assert.Equal((true, 1f), (go.ActiveSelf, rect.LocalScale.X));

        f.Run(FloatText.PopOut + 0.1);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, f.Pool.Count(FloatText.Key));

        // Handed out again, it starts afresh.
        var again = f.Pool.Allocate(FloatText.Key, true)!;
        // The same instance comes back, so Show must reset the text and the scale left by its
        // first life.
        Assert.Same(go, again);
        text.Show("+5", new Vector2(10, 20));
        Assert.Equal(("+5", 0f), (text.text.Content, rect.LocalScale.X));
        f.Run(FloatText.Lifetime + 0.1);
        Assert.Equal(1, f.Pool.Count(FloatText.Key));
    }

    [Fact]
    public void TheFlashFadesInStaysFadesOutThenFinishesOnceAndGoes()
    {
        using var f = new FruitHudFixture();
        f.Paused();
        var go = Templates.Instantiate(f.W.World, CleanScreen.Key, null)!;
        var flash = go.GetComponent<CleanScreen>()!;
        var finished = 0;
        flash.Finished += () => finished++;
        byte Alpha() => flash.image.Color.A;

        f.W.Step();
        Assert.InRange(Alpha(), (byte)0, (byte)30);
        f.Run(CleanScreen.FadeIn / 2);
        // Half of 255 is about 128; the band leaves room for frame rounding and the frame already
        // run.
        Assert.InRange(Alpha(), (byte)90, (byte)170);
        f.Run(CleanScreen.FadeIn / 2 + 0.02);
        Assert.Equal(255, Alpha());
        // One frame plus 0.02 s of the stay, about 0.037 s, has passed, so this stops just short
        // of the fade-out.
        f.Run(CleanScreen.Stay - 0.05);
        Assert.Equal(255, Alpha());
        f.Run(CleanScreen.FadeOut / 2 + 0.05);
        Assert.InRange(Alpha(), (byte)60, (byte)190);
        Assert.Equal(0, finished);

        f.Run(CleanScreen.FadeOut / 2 + 0.05);
        Assert.Equal(1, finished);
        Assert.True(go.Destroyed);
        // Frames go on after the flash is destroyed, to catch a second Finished.
        f.Run(0.5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void TheFlashDrawsAboveEveryPanel()
    {
        using var f = new FruitHudFixture();
        var go = Templates.Instantiate(f.W.World, CleanScreen.Key, f.Ui.topCanvas!.GameObject)!;
        var canvas = go.GetComponent<Canvas>()!;

        Assert.True(canvas.IsLayer);
        Assert.True(canvas.SortingOrder > f.Ui.topCanvas.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(f.Ui.topCanvas.RectTransform.Size, go.GetComponent<RectTransform>()!.Size);
    }

    [Fact]
    public void AFlashTakenAwayEarlyStillFinishesOnce()
    {
        using var f = new FruitHudFixture();
        var go = Templates.Instantiate(f.W.World, CleanScreen.Key, null)!;
        var finished = 0;
        go.GetComponent<CleanScreen>()!.Finished += () => finished++;
        f.Run(0.3);

        f.W.World.Destroy(go);
        // A full flash length passes after the early destroy, so a timer still running would raise
        // the count to two.
        f.Run(CleanScreen.Seconds);

        Assert.Equal(1, finished);
    }
}
