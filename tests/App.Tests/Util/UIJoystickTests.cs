/*
 * Drives an on-screen joystick with hand-made pointer events and checks knob, arrow, reported
 * direction and callbacks. The constructor builds a canvas with a base ring, knob and arrow and
 * wires handlers that record into two lists. A test presses, moves through the Move helper and
 * releases, in that order, then reads the lists and the transforms. Pointer pixels are y down
 * while the joystick's positions and directions are y up, so expected y values change sign.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class UIJoystickTests
{
    private readonly TestWorld w = new();
    private readonly UIJoystick stick;
    private readonly RectTransform ring;
    private readonly RectTransform knob;
    private readonly RectTransform arrow;
    /// <summary>
    /// xUnit creates a new instance for each test case, so both lists start empty and the stick is
    /// untouched.
    /// </summary>
    private readonly List<Vector2> moves = [];
    private readonly List<string> events = [];

    public UIJoystickTests()
    {
        // A 1080 × 1920 canvas: its centre is canvas pixel (540, 960).
        var canvas = w.Scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        var baseObject = canvas.CreateChild("Base");
        ring = baseObject.AddComponent<RectTransform>();
        ring.SizeDelta = new Vector2(200, 200);
        knob = baseObject.CreateChild("Rocker").AddComponent<RectTransform>();
        arrow = baseObject.CreateChild("Arrow").AddComponent<RectTransform>();
        stick = canvas.AddComponent<UIJoystick>();
        stick.Base = ring;
        stick.Rocker = knob;
        stick.Arrow = arrow;
        stick.MaxDistance = 100;
        stick.OnBeginDragHandler = () => events.Add("begin");
        stick.OnDragHandler = d => { moves.Add(d); events.Add("drag"); };
        stick.OnEndDragHandler = () => events.Add("end");
    }

    private static PointerEventData Press(float x = 540, float y = 960) => new() { Position = new Vector2(x, y), PressPosition = new Vector2(x, y) };

    /// <summary>
    /// Keeps Delta and Position in step, so the stick gets a consistent event whichever of the two
    /// it reads.
    /// </summary>
    private static void Move(UIJoystick s, PointerEventData p, float dx, float dy)
    {
        p.Delta = new Vector2(dx, dy);
        p.Position += p.Delta;
        s.OnDrag(p);
    }

    [Fact]
    public void AStickAtTheCentreReportsAZeroDirectionNotNaN()
    {
        var p = Press();
        stick.OnBeginDrag(p);

        Move(stick, p, 0, 0);
        Move(stick, p, 30, 0);
        // Brings the pointer back to the press point. Normalising a zero vector would give NaN
        // there, so the direction must be reported as zero.
        Move(stick, p, -30, 0);

        Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.Zero], moves);
        Assert.Equal(Vector2.Zero, stick.RockerDir);
        Assert.Equal(Vector2.Zero, arrow.AnchoredPosition);
        Assert.False(float.IsNaN(arrow.LocalRotation));
    }

    /// <summary>
    /// The last row is 500 px long and is cut to MaxDistance 100 along the same line: (-300, -400)
    /// becomes (-60, -80), then y flips to 80. Shorter moves keep their length.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 100f, 0f)]
    [InlineData(0f, 40f, 0f, -40f)]
    [InlineData(-60f, -80f, -60f, 80f)]
    [InlineData(-300f, -400f, -60f, 80f)]
    public void TheKnobFollowsThePointerUpToMaxDistanceAndTheArrowPointsAlongIt(float dx, float dy, float x, float y)
    {
        var p = Press();
        stick.OnBeginDrag(p);

        Move(stick, p, dx, dy);

        Assert.Equal(x, knob.AnchoredPosition.X, 3);
        Assert.Equal(y, knob.AnchoredPosition.Y, 3);
        var direction = Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(direction, moves[^1]);
        Assert.Equal(direction, stick.RockerDir);
        // The arrow sits at the full 100 even when the knob has moved less, as in the 40 px row.
        Assert.Equal(direction * 100, arrow.AnchoredPosition);
        // LocalRotation is in degrees, counter-clockwise. Turning the up vector (0, 1) by the
        // angle gives (-sin, cos); for a push to the right, -90° gives (1, 0).
        var angle = arrow.LocalRotation * MathF.PI / 180;
        var arrowUp = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        Assert.True(Vector2.Distance(direction, arrowUp) < 1e-5f, $"the arrow's up axis {arrowUp} is not along {direction}");
    }

    [Fact]
    public void OnePointerOwnsTheStickUntilItLetsGo()
    {
        var first = Press();
        var second = Press(100, 100);
        stick.OnBeginDrag(first);

        // While the first pointer holds the stick, the second one's press, move and release must
        // leave no event and not shift the knob.
        stick.OnBeginDrag(second);
        Move(stick, second, 50, 0);
        stick.OnEndDrag(second);
        Move(stick, first, 0, -20);
        Assert.Equal(["begin", "drag"], events);
        Assert.Equal(new Vector2(0, 20), knob.AnchoredPosition);

        stick.OnEndDrag(first);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Assert.False(stick.IsDragging);
        // The pointer refused before is accepted once the owner has let go.
        stick.OnBeginDrag(second);
        Assert.Equal(["begin", "drag", "end", "begin"], events);
    }

    [Fact]
    public void AnAutoHidingStickShowsItsBaseAtTheTouchOnlyWhileDragging()
    {
        stick.IsAutoHide = true;
        w.Step();
        Assert.False(ring.GameObject.ActiveSelf);

        // This touch is 100 px right of and 100 px above the canvas centre, hence the local
        // position (100, 100) below.
        var p = Press(640, 860);
        stick.OnBeginDrag(p);
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(100, 100), ring.LocalPosition);

        Move(stick, p, 10, 10);
        stick.OnEndDrag(p);
        Assert.False(ring.GameObject.ActiveSelf);
    }
}
