/*
 * Checks that UITitleAdapter lowers titles by the status bar's height and shortens content by the
 * same amount. The test lays out a page under a canvas whose height differs from the screen's,
 * adds the adapter, steps the world and compares positions.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

public sealed class UITitleAdapterTests
{
    /// <summary>
    /// The 96 pixel inset becomes canvas units by the ratio of the heights: 96 × 1920 / 2400 =
    /// 76.8. When the adapter goes by the notch and the host reports none, nothing moves.
    /// </summary>
    [Theory]
    [InlineData(false, false, 76.8f)]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 76.8f)]
    public void TitlesMoveDownByTheStatusBarInCanvasUnits(bool byNotch, bool notch, float expected)
    {
        var w = new TestWorld();
        w.World.SetService<IHost>(new FakeHost { Screen = (1080, 2400), Inset = 96, Notch = notch });
        var canvas = w.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.RectTransform.SizeDelta = new Vector2(1080, 1920);
        var page = canvas.GameObject.CreateChild("Page");
        page.AddComponent<RectTransform>().StretchToParent();
        var title = page.CreateChild("Title").AddComponent<RectTransform>();
        title.AnchoredPosition = new Vector2(10, -100);
        var content = page.CreateChild("Content").AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(1000, 1500);
        // The bottom edge is taken before the adapter exists, as the reference for the comparison
        // at the end.
        var bottom = content.ScreenBounds.YMax;
        var adapter = page.AddComponent<UITitleAdapter>();
        adapter.isAdapterByNotch = byNotch;
        adapter.rectTransforms = [title];
        adapter.offsetRectTransform = [content];

        w.Step(2);

        Assert.Equal(10f, title.AnchoredPosition.X);
        Assert.Equal(-100f - expected, title.AnchoredPosition.Y, 3);
        Assert.Equal(1500f - expected, content.Height, 3);
        Assert.Equal(bottom, content.ScreenBounds.YMax, 3); // only the top edge came down
    }
}
