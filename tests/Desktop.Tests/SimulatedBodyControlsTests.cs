/*
 * Drives SimulatedBodyControls with scripted keys and pointer positions and checks what they do to
 * a SimulatedBody. Input is set first and takes effect when the loop steps, so each check follows
 * at least one step. xUnit builds a new instance per test, so no key or pose carries over.
 */
using System.Numerics;
using Zumvo.Desktop.Detection;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests;

public class SimulatedBodyControlsTests
{
    private readonly ManualInput input = new();
    private readonly ManualClock clock = new();
    private readonly SimulatedBody body = new();
    private readonly FrameLoop loop;

    public SimulatedBodyControlsTests()
    {
        var world = new World(input);
        loop = new FrameLoop(world, clock);
        world.CreateObject("body").AddComponent(new SimulatedBodyControls(body));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so a second Tap of the same key counts as a
    /// new press.
    /// </summary>
    private void Tap(Key key)
    {
        input.Press(key);
        loop.Step(1, 1.0 / 60);
        input.Release(key);
        loop.Step(1, 1.0 / 60);
    }

    [Fact]
    public void KeysQueueJumpsSquatAndToggleTheBody()
    {
        Tap(Key.Space);
        Assert.Equal(1, body.PendingJumps);

        // Held for 60 frames, one second: the target is set to full depth, while the depth itself
        // only has to have passed 40.
        input.Press(Key.S);
        loop.Step(60, 1.0 / 60);
        Assert.Equal(SimulatedBody.FullDepth, body.SquatTarget);
        Assert.True(body.SquatDepth > 40);
        input.Release(Key.S);
        loop.Step(1, 1.0 / 60);
        Assert.Equal(0f, body.SquatTarget);

        Tap(Key.H);
        Assert.False(body.Present);
        Tap(Key.H);
        Assert.True(body.Present);
    }

    [Fact]
    public void HeldSideKeysMoveTheBodyOnRealTimeWithinTheLimit()
    {
        // 30 frames are 0.5 s and move the body 0.25, or 0.5 a second. Two more seconds would
        // reach 1.25, so the limit decides the final value.
        input.Press(Key.D);
        loop.Step(30, 1.0 / 60);
        Assert.Equal(0.25f, body.SideOffset, 2);
        loop.Step(120, 1.0 / 60);
        Assert.Equal(SimulatedBody.MaxSideOffset, body.SideOffset, 3);
    }

    [Fact]
    public void ThePointerSteersARightHandAndWithShiftTheLeft()
    {
        input.SetPointer(new Vector2(100, 100), false);
        loop.Step(1, 1.0 / 60);
        // The hand target is the pointer as a fraction of a 720 x 1280 canvas: 360/720 and
        // 640/1280 give 0.5, and 72/720 and 128/1280 below give 0.1.
        input.SetPointer(new Vector2(360, 640), false);
        loop.Step(1, 1.0 / 60);
        Assert.Equal(new Vector2(0.5f, 0.5f), body.RightHandTarget);
        Assert.Null(body.LeftHandTarget);

        input.Press(Key.LeftShift);
        input.SetPointer(new Vector2(72, 128), false);
        loop.Step(1, 1.0 / 60);
        Assert.Equal(new Vector2(0.1f, 0.1f), body.LeftHandTarget);
    }
}
