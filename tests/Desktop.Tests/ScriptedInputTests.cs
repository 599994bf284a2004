/*
 * Steps a scripted input through chosen times by setting the variable its clock reads, and records
 * the pointer state after each BeginFrame.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests;

public sealed class ScriptedInputTests
{
    [Fact]
    public void AHoldPressesKeepsThePointerDownForItsDurationThenReleasesAndTheScriptGoesOn()
    {
        var t = 0.0;
        var input = new ScriptedInput(new ManualInput(), "0 hold 100 200 0.5\n0 click 5 6\n", () => t);
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 At)>();
        foreach (var at in new[] { 0.0, 0.2, 0.45, 0.55, 0.6, 0.7 })
        {
            t = at;
            input.BeginFrame();
            seen.Add((input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition));
        }
        var hold = new Vector2(100, 200);
        // The hold of 0.5 is released at 0.55, the first frame past its end. The click, due 0
        // after it, presses only on the next frame.
        Assert.Equal([
            (true, true, false, hold), (false, true, false, hold), (false, true, false, hold),
            (false, false, true, hold), (true, true, false, new Vector2(5, 6)), (false, false, true, new Vector2(5, 6))], seen);
    }
}
