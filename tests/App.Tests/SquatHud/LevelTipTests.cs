/*
 * Checks the HUD's picture tip, a single image shared by the small rating and the big picture, by
 * reading its scale, alpha and position at chosen moments. Because the image is shared, starting a
 * rating has to cancel a running big picture along with its callback, which the last test covers.
 */
using System.Numerics;
using Game.Squat;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatHud;

public class LevelTipTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ARatingPopsBesideTheMonsterHoldsAndFadesEvenWhilePaused(bool perfect, int picture)
    {
        using var f = new HudFixture();
        var image = f.Hud.uILevelTip.image;
        // With the game time stopped, the animation can advance only on unscaled time.
        f.W.World.Time.TimeScale = 0;

        f.Hud.RatingTip(perfect);

        Assert.Same(f.Hud.tipSprites[picture], image.Sprite);
        Assert.Equal(image.Sprite!.Size, image.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(106, 300), image.RectTransform.AnchoredPosition);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal(0f, image.RectTransform.LocalScale.X);
        // The checks fall at 0.2, 1.1 and 1.3 s: fully grown, still opaque, then faded out.
        f.Run(0.2);
        Assert.Equal((1f, 255), (image.RectTransform.LocalScale.X, image.Color.A));
        f.Run(0.9);
        Assert.Equal(255, image.Color.A);
        f.Run(0.2);
        Assert.Equal(0, image.Color.A);
    }

    [Fact]
    public void ABigPictureShrinksInFromThreeTimesItsSizeHoldsAndFades()
    {
        using var f = new HudFixture();
        var image = f.Hud.uILevelTip.image;
        var done = 0;

        f.Hud.uILevelTip.PlayFromRight(f.Hud.tipSprites[2], () => done++);

        Assert.Equal((3f, 0), (image.RectTransform.LocalScale.X, image.Color.A));
        Assert.Equal(new Vector2(0, -340), image.RectTransform.AnchoredPosition);
        // The checks fall at 0.55, 3.45 and 3.85 s. The callback must wait for the fade, and the
        // counter would also reveal a second call.
        f.Run(0.55);
        Assert.Equal((1f, 255), (image.RectTransform.LocalScale.X, image.Color.A));
        f.Run(2.9);
        Assert.Equal((255, 0), (image.Color.A, done));
        f.Run(0.4);
        Assert.Equal((0, 1), (image.Color.A, done));
    }

    [Fact]
    public void ARatingStopsARunningBigPictureAndDropsItsCallback()
    {
        using var f = new HudFixture();
        var done = 0;
        f.Hud.uILevelTip.PlayFromRight(f.Hud.tipSprites[3], () => done++);
        f.Run(1);

        f.Hud.RatingTip(false);
        // Together with the second above this passes the 3.85 s by which a big picture has
        // finished, so a surviving callback would have run.
        f.Run(5);

        Assert.Equal(0, done);
        Assert.Same(f.Hud.tipSprites[0], f.Hud.uILevelTip.image.Sprite);
        Assert.Equal(new Vector2(106, 300), f.Hud.uILevelTip.image.RectTransform.AnchoredPosition);
    }
}
