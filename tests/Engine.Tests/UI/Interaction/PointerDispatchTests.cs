/*
 * Feeds pointer positions, presses and wheel turns into a UiWorld and checks which objects get
 * which events, in which order. Recorders attached with Record and RecordDrag write "name:Event"
 * lines into the shared Journal, and most tests compare that journal with a literal list. Objects
 * without a recorder write nothing, so their events show up on the nearest ancestor that handles
 * them. The order in which rects are created matters, because a later one lies above an earlier
 * one.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests.UI.Interaction;

public class PointerDispatchTests
{
    [Theory]
    [InlineData(50, 50, "button:Down,button:Up,button:Click")]        // released where pressed
    [InlineData(90, 90, "button:Down,button:Up,button:Click")]        // released over the label, a child of the button
    [InlineData(150, 50, "button:Down,button:Up")]                    // released beside it
    [InlineData(250, 50, "button:Down,button:Up")]                    // released over another button
    public void AClickNeedsTheReleaseOverThePressedObject(float x, float y, string expected)
    {
        var ui = new UiWorld();
        var button = ui.Rect("button", 0, 0, 100, 100);
        ui.Record(button);
        ui.Rect("label", 80, 80, 20, 20, button);
        ui.Record(ui.Rect("other", 200, 0, 100, 100));
        ui.Down(50, 50);
        // The pointer moves while still pressed and gets a frame of its own, so the release
        // happens at a place already hovered.
        ui.Input.SetPointer(new Vector2(x, y), true);
        ui.Frame();
        ui.Up(x, y);
        // Enter and Exit depend on where the pointer travels and are left out, so the rows show
        // presses and clicks alone.
        Assert.Equal(expected, string.Join(",", ui.Journal.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit"))));
    }

    /// <summary>
    /// The button is up again by the time the frame runs. Looking at its final state would miss the
    /// press, so the input has to keep both changes.
    /// </summary>
    [Fact]
    public void APressAndReleaseWithinOneFrameIsAClick()
    {
        var ui = new UiWorld();
        ui.Record(ui.Rect("button", 0, 0, 100, 100));
        ui.Input.SetPointer(new Vector2(50, 50), true);
        ui.Input.SetPointer(new Vector2(50, 50), false);
        ui.Frame();
        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Click"], ui.Journal);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndItsDeltasAddUpToTheMovement()
    {
        var ui = new UiWorld();
        var sheet = ui.Rect("sheet", 0, 0, 400, 400);
        ui.Record(sheet);
        var drag = ui.RecordDrag(sheet);
        ui.Down(100, 100);
        ui.Move(100, 105);                   // 5 px: below the threshold of 8
        ui.Move(100, 108);                   // exactly 8: still no drag
        Assert.DoesNotContain(ui.Journal, e => e.Contains("Begin"));
        // The first delta is counted from the press, 112 - 100 = 12, and not from the last
        // position 108. Otherwise the movement spent below the threshold would be lost and the
        // total would fall short of (-10, 30).
        ui.Move(100, 112);
        ui.Move(100, 112);                   // no movement, no drag event
        ui.Move(90, 130);
        ui.Up(90, 130);

        Assert.Equal(
            ["sheet:Enter", "sheet:Down", "sheet:Begin 0,12", "sheet:Drag 0,12", "sheet:Drag -10,18", "sheet:Up", "sheet:End"],
            ui.Journal);
        Assert.Equal(new Vector2(-10, 30), drag.Total);
    }

    /// <summary>
    /// The item takes the press, but it has no drag handler, so the drag goes to the list above it.
    /// Once the drag begins the item gets its Up early, before the first Drag, so it does not stay
    /// pressed. The release at y = 60 adds a last delta of 60 - 70 = -10.
    /// </summary>
    [Fact]
    public void DraggingFromAButtonInsideAListReleasesTheButtonAndDragsTheList()
    {
        var ui = new UiWorld();
        var list = ui.Rect("list", 0, 0, 400, 400);
        ui.RecordDrag(list);
        ui.Record(ui.Rect("item", 0, 0, 400, 100, list));
        ui.Down(50, 50);
        ui.Move(50, 70);
        ui.Up(50, 60);                      // back over the item: still no click after a drag
        Assert.Equal(["item:Enter", "item:Down", "list:Begin 0,20", "item:Up", "list:Drag 0,20", "list:Drag 0,-10", "list:End"], ui.Journal);
    }

    /// <summary>
    /// Events go to the difference between the old and new chain. Moving from the button onto its
    /// label enters the label and exits nothing, since button and panel are still hovered. Leaving
    /// everything exits from the inside out.
    /// </summary>
    [Fact]
    public void EnterAndExitFollowTheHoveredChain()
    {
        var ui = new UiWorld();
        ui.Record(ui.Rect("panel", 0, 0, 400, 400));
        var button = ui.Rect("button", 0, 0, 100, 100, ui.Canvas.GameObject.Find("panel"));
        ui.Record(button);
        ui.Record(ui.Rect("label", 10, 10, 20, 20, button));
        ui.Move(200, 200);
        ui.Move(50, 50);
        ui.Move(20, 20);
        ui.Move(60, 60);
        ui.Move(600, 600);
        Assert.Equal(
            ["panel:Enter", "button:Enter", "label:Enter", "label:Exit", "button:Exit", "panel:Exit"],
            ui.Journal);
    }

    /// <summary>
    /// The item has no scroll handler, so the wheel climbs to the list. The second turn hits
    /// nothing and leaves just the Exit.
    /// </summary>
    [Fact]
    public void TheWheelGoesToTheNearestScrollHandlerUnderThePointer()
    {
        var ui = new UiWorld();
        ui.Record(ui.Rect("list", 0, 0, 400, 400));
        var item = ui.Rect("item", 0, 0, 100, 100, ui.Canvas.GameObject.Find("list"));
        ui.Wheel(50, 50, 2);
        ui.Wheel(600, 600, 1);
        Assert.Equal(["list:Enter", "list:Scroll 2", "list:Exit"], ui.Journal);
    }

    [Theory]
    [InlineData(true, false, "back")]   // a group that does not block lets the press through to what is below
    [InlineData(false, true, "")]       // a non-interactable group swallows the press: nothing below gets it
    public void CanvasGroupsDecideWhoGetsThePress(bool interactable, bool blocksRaycasts, string pressed)
    {
        var ui = new UiWorld();
        ui.Record(ui.Rect("back", 0, 0, 200, 200));
        // The panel has no box and cannot be hit itself, so what blocks or passes the press is the
        // front child under the group's settings.
        var panel = ui.Rect("panel", 0, 0, 200, 200, box: false);
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;
        ui.Record(ui.Rect("front", 0, 0, 200, 200, panel));
        ui.Click(100, 100);
        var clicked = ui.Journal.Where(e => e.EndsWith("Click")).Select(e => e.Split(':')[0]);
        Assert.Equal(pressed, string.Join(",", clicked));
    }

    /// <summary>
    /// The first click is used up by the button, even when it vanishes halfway: the back does not
    /// get the rest of it. A button gone on Down therefore has neither Up nor Click, and the back
    /// is clicked exactly once, by the second click.
    /// </summary>
    [Theory]
    [InlineData("destroy on down", "button:Enter,button:Down,back:Enter,back:Down,back:Up,back:Click")]
    [InlineData("deactivate on down", "button:Enter,button:Down,back:Enter,back:Down,back:Up,back:Click")]
    [InlineData("destroy on click", "button:Enter,button:Down,button:Up,button:Click,back:Enter,back:Down,back:Up,back:Click")]
    [InlineData("destroy parent on click", "button:Enter,button:Down,button:Up,button:Click,back:Enter,back:Down,back:Up,back:Click")]
    [InlineData("destroy on enter", "button:Enter,back:Enter,back:Down,back:Up,back:Click")]
    public void HandlersMayDestroyOrHideTheirObjectsMidDispatch(string what, string expected)
    {
        var ui = new UiWorld();
        ui.Record(ui.Rect("back", 0, 0, 400, 400));
        var panel = ui.Rect("panel", 0, 0, 200, 200, box: false);
        var button = ui.Rect("button", 0, 0, 100, 100, panel);
        var recorder = ui.Record(button);
        switch (what)
        {
            case "destroy on down": recorder.OnDown = _ => ui.World.Destroy(button); break;
            case "deactivate on down": recorder.OnDown = _ => button.SetActive(false); break;
            case "destroy on click": recorder.OnClick = _ => ui.World.Destroy(button); break;
            case "destroy parent on click": recorder.OnClick = _ => ui.World.Destroy(panel); break;
            case "destroy on enter": recorder.OnEnter = _ => ui.World.Destroy(button); break;
        }
        // Capturing starts before the clicks, so a warning or error logged while dispatching to a
        // destroyed object fails the test.
        using var log = Log.Capture();
        ui.Click(50, 50);
        ui.Click(50, 50);                   // the back, uncovered now, takes the next click

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(expected, string.Join(",", ui.Journal));
    }

    [Fact]
    public void ADragHandlerHiddenMidDragGetsNoMoreEvents()
    {
        var ui = new UiWorld();
        var sheet = ui.Rect("sheet", 0, 0, 400, 400);
        ui.RecordDrag(sheet);
        ui.Down(100, 100);
        ui.Move(100, 120);
        // Hiding the sheet drops the drag for good: no further Drag and no End follow, and showing
        // it again after the release does not resume it.
        sheet.SetActive(false);
        ui.Move(100, 140);
        ui.Up(100, 140);
        sheet.SetActive(true);
        ui.Move(100, 160);
        Assert.Equal(["sheet:Begin 0,20", "sheet:Drag 0,20"], ui.Journal);
    }

    /// <summary>
    /// Both recorders sit on one object and write the same name, so two handlers give two equal
    /// lines. After the first marks the event as used, the second is passed over.
    /// </summary>
    [Fact]
    public void EveryHandlerOnTheObjectHearsTheEventUntilOneUsesIt()
    {
        var ui = new UiWorld();
        var button = ui.Rect("button", 0, 0, 100, 100);
        var first = ui.Record(button);
        ui.Record(button);
        ui.Click(50, 50);
        Assert.Equal(2, ui.Journal.Count(e => e == "button:Click"));

        ui.Journal.Clear();
        first.OnClick = e => e.Used = true;
        ui.Click(50, 50);
        Assert.Equal(1, ui.Journal.Count(e => e == "button:Click"));
    }

    /// <summary>
    /// Notes the press target's name and the tag of the object that was hit. A missing object
    /// leaves its side of the slash empty, and Seen stays empty if no click arrives.
    /// </summary>
    private sealed class SheetProbe : Component, IPointerClickHandler
    {
        public string Seen { get; private set; } = "";
        public void OnPointerClick(PointerEventData e) => Seen = $"{e.PointerPress?.Name}/{e.PointerCurrentRaycast?.Tag}";
    }

    /// <summary>
    /// The sheet has no box, so the pointer hits one of its children and the click climbs to the
    /// sheet's handler. At y = 350 the main rect, which starts at 300, lies above the background
    /// and is hit instead.
    /// </summary>
    [Theory]
    [InlineData(50, 50, "sheet/ButtomMain")]      // the dimmed area outside the panel
    [InlineData(50, 350, "sheet/Untagged")]       // the panel itself
    public void AClickNamesTheHandlerAsPressAndTheObjectUnderThePointerAsRaycast(float x, float y, string expected)
    {
        var ui = new UiWorld();
        var sheet = ui.Rect("sheet", 0, 0, 720, 1280, box: false);
        var probe = sheet.AddComponent<SheetProbe>();
        ui.Rect("background", 0, 0, 720, 1280, sheet).Tag = "ButtomMain";
        ui.Rect("main", 0, 300, 720, 980, sheet);
        ui.Click(x, y);
        Assert.Equal(expected, probe.Seen);
    }
}
