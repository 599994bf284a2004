/*
 * Guards against per-frame garbage: once warmed up, a complete gesture of moving, dragging,
 * coasting, clicking and wheeling over a masked list of 20 buttons with a scrollbar must allocate
 * no managed memory on the test's thread. The gesture runs twice, and only the second run is
 * measured.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class SteadyStateTests
{
    [Fact]
    public void PointerFramesOverAListOfButtonsAllocateNothing()
    {
        var ui = new UiWorld();
        var view = ui.Rect("view", 0, 0, 400, 400);
        view.AddComponent<RectMask>();
        var content = ui.Rect("content", 0, 0, 400, 2000, view);
        for (var i = 0; i < 20; i++) ui.Rect($"item{i}", 0, i * 100, 400, 90, content).AddComponent<Button>().OnClick.AddListener(() => { });
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.GetComponent<RectTransform>();
        var track = ui.Rect("bar", 400, 0, 20, 400);
        var handle = ui.Rect("handle", 0, 0, 0, 0, track).GetComponent<RectTransform>()!;
        handle.StretchToParent();
        var bar = track.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;

        void Gesture()
        {
            ui.Move(200, 350);
            ui.Down(200, 350);
            for (var y = 340; y > 100; y -= 20) ui.Move(200, y);
            ui.Up(200, 100);
            ui.Frame(30);
            ui.Click(200, 150);
            ui.Wheel(200, 200, -1);
            ui.Move(600, 600);
        }

        Gesture();                                                   // warm up buffers and caches
        // Stopping leftover motion and returning to the top makes the measured run start from the
        // same scroll position as the warm-up, so both do comparable work.
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Gesture();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
