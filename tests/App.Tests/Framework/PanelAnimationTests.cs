/*
 * Checks the animations of pages, sheets, tips and the loading spinner by running a TestWorld and
 * reading positions, colours and active flags. The constructor builds a UIManager with one canvas
 * and stops game time, so whatever moves during w.Run moves on real time. Page gives a hidden page
 * together with a list of its animation events in order, and Sheet gives a bottom sheet that is
 * already open and at rest. The remaining tests build their panels by hand.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Rope;

namespace Zumvo.Tests.Framework;

/// <summary>
/// Adds nothing of its own, so what the sheet tests see is the behaviour of AnimaButtom.
/// </summary>
public sealed class SheetPanel : AnimaButtom;

public sealed class PanelAnimationTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly UIManager ui;

    public PanelAnimationTests()
    {
        var root = w.Scene.CreateObject("UI");
        // Kept inactive until defaultCanvas is assigned, so that the manager becomes active with
        // its canvas in place.
        root.SetActive(false);
        ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Canvas").AddComponent<Canvas>();
        root.SetActive(true);
        w.World.Time.TimeScale = 0; // a paused round: panels still move on real time
    }

    public void Dispose() => ui.Dispose();

    private GameObject Canvas => ui.defaultCanvas!.GameObject;

    private (UIAnimaOpen Page, List<string> Events) Page()
    {
        var go = UiBuilder.Create(Canvas, "Page").Anchors(0, 0, 1, 1).GameObject;
        go.SetActive(false);
        var page = go.AddComponent<UIAnimaOpen>();
        var events = new List<string>();
        page.OnOpenAnimStart += () => events.Add("open-start");
        page.OnOpenAnimComplete += () => events.Add("open-done");
        page.OnCloseAnimStart += () => events.Add("close-start");
        page.OnCloseAnimComplete += () => events.Add("close-done");
        return (page, events);
    }

    [Fact]
    public void APageSlidesInFromTheRightEdgeOnRealTime()
    {
        var (page, events) = Page();
        page.Open();
        var rt = page.GetComponent<RectTransform>()!;
        // The slide starts at 720 and rests at 0. It has to be under way after 0.15 s and over
        // after 0.35 s, so a change of its duration has to stay between those two or these checks
        // fail.
        Assert.Equal(720f, rt.LocalPosition.X);
        w.Run(0.15);
        Assert.InRange(rt.LocalPosition.X, 1f, 719f);
        w.Run(0.2);
        Assert.Equal(Vector2.Zero, rt.LocalPosition);
        Assert.Equal(["open-start", "open-done"], events);

        page.Open(); // already open: no animation, no event
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void OpeningDuringACloseKeepsThePageAndAClosedPageIgnoresAnotherClose()
    {
        var (page, events) = Page();
        page.Open();
        w.Run(0.5);
        page.Close();
        w.Run(0.1);
        // Comes 0.1 s into the close, before it can finish. The page has to return to rest, and
        // the interrupted close must never report "close-done", even a full second later.
        page.Open();
        w.Run(1);
        Assert.True(page.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, page.GetComponent<RectTransform>()!.LocalPosition);
        Assert.DoesNotContain("close-done", events);

        page.Close();
        page.Close();
        w.Run(1);
        Assert.False(page.GameObject.ActiveSelf);
        Assert.Single(events, e => e == "close-done");
        // Three calls of Close give two starts: the interrupted one above and the first of this
        // pair. The second of the pair finds the page already closing and is ignored.
        Assert.Equal(2, events.Count(e => e == "close-start"));
    }

    [Fact]
    public void APageShownWithoutBeingOpenedSlidesOutOnClose()
    {
        var (page, events) = Page();
        // Bypasses Open, so no open event is recorded and the list below holds only the close
        // pair.
        page.GameObject.SetActive(true); // made and shown, as a first-start page is
        w.Step();

        page.Close();
        w.Run(0.15);
        Assert.True(page.GameObject.ActiveSelf);
        Assert.InRange(page.GetComponent<RectTransform>()!.LocalPosition.X, 1f, 719f);
        w.Run(0.3);

        Assert.False(page.GameObject.ActiveSelf);
        Assert.Equal(["close-start", "close-done"], events);
    }

    /// <summary>
    /// Runs half a second after Open so that the caller gets a sheet with its opening animation
    /// finished. The pivot of main lies on the edge it is anchored to, so Y 0 is the rest position
    /// and lower values move it out of view.
    /// </summary>
    private SheetPanel Sheet()
    {
        var b = UiBuilder.Create(Canvas, "Sheet").Anchors(0, 0, 1, 1);
        b.GameObject.SetActive(false);
        var sheet = b.GameObject.AddComponent<SheetPanel>();
        sheet.main = UiBuilder.Create(b.GameObject, "Main").Anchors(0, 0, 1, 0).Pivot(0.5f, 0).Size(0, 600).Rect;
        sheet.background = UiBuilder.Create(b.GameObject, "Dim").Anchors(0, 0, 1, 1).GameObject.AddComponent<Image>();
        sheet.background.GameObject.Tag = "ButtomMain";
        sheet.background.GameObject.SetAsLastSibling();
        // Moved last, after the dimmed background, so that main lies in front of it.
        sheet.main.GameObject.SetAsLastSibling();
        sheet.background.Color = Color.Black.WithAlpha(0);
        sheet.Open();
        w.Run(0.5);
        return sheet;
    }

    [Theory]
    [InlineData(1f, false)]   // dragged down by one unit: closes
    [InlineData(-40f, true)]  // dragged up: held at rest, stays
    public void ASheetClosesOnAnyDownwardReleaseAndNeverRisesAboveRest(float down, bool staysOpen)
    {
        var sheet = Sheet();
        Assert.Equal(0f, sheet.main!.AnchoredPosition.Y);
        // Alpha is stored as a byte, so a half becomes 127 or 128, which is 0.498 or 0.502; both
        // round to 0.50 at two decimals.
        Assert.Equal(0.5f, sheet.background!.Color.A / 255f, 2);
        // The pointer's Y grows downward while AnchoredPosition.Y falls as the sheet goes down. A
        // delta of 1 therefore lowers the sheet, and one of -40 would lift it above 0 if it were
        // not held there.
        var drag = new PointerEventData { Delta = new Vector2(0, down) };
        sheet.OnDrag(drag);
        Assert.True(sheet.main.AnchoredPosition.Y <= 0);
        sheet.OnEndDrag(drag);
        w.Run(0.5);
        Assert.Equal(staysOpen, sheet.GameObject.ActiveSelf);
    }

    [Fact]
    public void TappingTheDimmedAreaClosesTheSheet()
    {
        var sheet = Sheet();
        // A click that lands on main itself must leave the sheet open. The log is captured only
        // after this, so the message found below belongs to the click on the background.
        sheet.OnPointerClick(new PointerEventData { PointerCurrentRaycast = sheet.main!.GameObject });
        w.Run(0.5);
        Assert.True(sheet.GameObject.ActiveSelf);
        using var log = Log.Capture();
        sheet.OnPointerClick(new PointerEventData { PointerCurrentRaycast = sheet.background!.GameObject });
        w.Run(0.5);
        Assert.False(sheet.GameObject.ActiveSelf);
        Assert.True(log.Contains("点击了输入外区域"));
        Assert.Equal(AnimaButtom.Hidden, sheet.main.AnchoredPosition.Y);
    }

    [Fact]
    public void ASecondTipRestartsTheStayInsteadOfBeingCutShort()
    {
        var b = UiBuilder.Create(Canvas, "Tip").Position(0, 200);
        var bubble = b.GameObject.AddComponent<UIAnimaShow>();
        bubble.txtTip = UiBuilder.Create(b.GameObject, "Text").GameObject.AddComponent<Text>();
        bubble.imgBg = b.GameObject.AddComponent<Image>();
        bubble.imgBg.Color = new Color(34, 40, 64, 230);
        bubble.Show();
        w.Run(0.4);
        Assert.Equal(new Vector2(0, 200), b.Rect.AnchoredPosition);
        Assert.Equal(230, bubble.imgBg.Color.A);

        w.Run(3.0);
        bubble.Show(); // a new message just before the first one would leave
        // The second Show comes at 3.4 s, so this ends at 4.4 s, when the stay of the first would
        // have run out. The last run ends 4.5 s after the second Show, by which time the bubble
        // has gone.
        w.Run(1.0);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.False(bubble.isClose);
        w.Run(3.5);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 200), b.Rect.AnchoredPosition);
        // Position and alpha are back at their starting values once the bubble is hidden;
        // otherwise the next Show would begin from a shifted, faded state.
        Assert.Equal(new Color(34, 40, 64, 230), bubble.imgBg.Color);
    }

    [Fact]
    public void TheLoadingSpinnerTurnsWhileTheGameIsPaused()
    {
        var b = UiBuilder.Create(Canvas, "Loading");
        b.GameObject.SetActive(false);
        var loading = b.GameObject.AddComponent<UILoading>();
        var anima = UiBuilder.Create(b.GameObject, "Anima");
        var spinner = UiBuilder.Create(anima.GameObject, "Ring").GameObject.AddComponent<Image>();
        loading.LoadAnima = anima.Rect;
        loading.Open();
        w.Run(0.25);
        // A quarter of a second gives about -90, which is -360 a second. The margin of 10 leaves
        // room for the length of a frame. The rotation is read from the child image, not from
        // LoadAnima.
        Assert.InRange(spinner.RectTransform.LocalRotation, -100f, -80f);
        loading.Close();
        // No frame runs after Close, so the spinner has to go at once, without a closing
        // animation.
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void AShortTipShowsItsTextAndComesBackAfterHiding()
    {
        var b = UiBuilder.Create(Canvas, "ShortTip");
        b.GameObject.SetActive(false);
        var tip = b.GameObject.AddComponent<UIShortTip>();
        var bubbleB = UiBuilder.Create(b.GameObject, "Bubble");
        var bubble = bubbleB.GameObject.AddComponent<UIAnimaShow>();
        var text = UiBuilder.Create(bubbleB.GameObject, "Text").GameObject.AddComponent<Text>();
        bubble.txtTip = text;
        tip.Open();
        tip.SetTxt("再按一次退出");
        Assert.Equal("再按一次退出", text.Content);
        w.Run(4);
        // The bubble switched itself off without a call to tip.Close, so the next Open has to
        // switch it on again.
        Assert.False(bubble.GameObject.ActiveSelf);
        tip.Open();
        Assert.True(bubble.GameObject.ActiveSelf);
    }
}
