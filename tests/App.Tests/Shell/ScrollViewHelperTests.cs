/*
 * Checks that ScrollViewHelper ties a title's height and a subtitle's opacity to the scroll
 * position. The constructor builds the view and lets it run at rest, then each test moves the
 * content through ScrollTo and compares the labels with their resting values.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

public sealed class ScrollViewHelperTests
{
    private readonly TestWorld w = new();
    private readonly RectTransform content;
    private readonly RectTransform title;
    private readonly Text subtitle;

    public ScrollViewHelperTests()
    {
        var view = w.Scene.CreateObject("Scroll");
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(720, 1000);
        content = view.CreateChild("Content").AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(720, 3000);
        content.AnchoredPosition = new Vector2(0, -1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Free movement without inertia keeps the content where a test puts it, with no pull back
        // to the edges and no gliding on.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        title = view.CreateChild("Title").AddComponent<RectTransform>();
        title.AnchoredPosition = new Vector2(40, 400);
        subtitle = view.CreateChild("Subtitle").AddComponent<Text>();
        subtitle.Color = new Color(34, 40, 64);
        var helper = view.AddComponent<ScrollViewHelper>();
        helper.contentRect = content;
        helper.titleRect = title;
        helper.subTitleTxt = subtitle;
        w.Run(0.2);
    }

    /// <summary>
    /// The distance counts from the resting position of -1000, not from the last call, so
    /// ScrollTo(0) is a return to the start.
    /// </summary>
    private void ScrollTo(float d)
    {
        content.AnchoredPosition = new Vector2(0, -1000 + d);
        w.Step();
    }

    /// <summary>
    /// Both effects end at 64 units. At 32 the title is at 400 + 32 and alpha is half of 255,
    /// 127.5, rounded to 128; at 100 the title stays at 464, and a negative distance leaves the
    /// resting values.
    /// </summary>
    [Theory]
    [InlineData(32, 432, 128)]
    [InlineData(64, 464, 0)]
    [InlineData(100, 464, 0)]
    [InlineData(-50, 400, 255)]
    public void TheTitleRisesAndTheSubtitleFadesWithTheFirst64Units(float d, float titleY, int alpha)
    {
        ScrollTo(d);

        Assert.Equal(new Vector2(40, titleY), title.AnchoredPosition);
        Assert.Equal(new Color(34, 40, 64, (byte)alpha), subtitle.Color);
    }

    [Fact]
    public void ScrollingBackToExactlyTheStartRestoresTheTitle()
    {
        // The small scroll first moves the title off its place, so the return to zero has
        // something to undo.
        ScrollTo(5);
        ScrollTo(0);

        Assert.Equal(new Vector2(40, 400), title.AnchoredPosition);
        Assert.Equal(new Color(34, 40, 64), subtitle.Color);
    }
}
