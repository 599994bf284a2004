/*
 * Runs twelve loop passes against a real window, drawing or skipping each as the pacing decides,
 * then compares the frames drawn with the window's own frame count.
 */
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop.Tests.Host;

[Collection("desktop window")]
public sealed class RaylibFramePacingTests
{
    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 4)]
    [InlineData(0, 12)] // below 1 draws every frame
    public void OneFrameInNIsDrawnAndSkippedFramesStillCountForInput(int every, int drawnOf12)
    {
        // Captured before the window opens, so a failure to open can quote the log in its
        // exception.
        using var capture = Log.Capture();
        using var window = RaylibWindow.Open(new RaylibWindowOptions { TargetFps = 0 })
            ?? throw new InvalidOperationException("no window: " + string.Join(" | ", capture.Lines.Select(l => l.Message)));
        var pacing = new RaylibFramePacing(0) { RenderEveryNthFrame = every };
        var first = window.FrameNumber;
        var drawn = 0;

        for (var i = 0; i < 12; i++)
        {
            // With 3, four of the twelve passes draw and eight go to SkipFrame, which must still
            // advance FrameNumber.
            if (pacing.DrawsThisFrame())
            {
                drawn++;
                window.BeginFrame(Color.Black);
                window.EndFrame();
            }
            else
            {
                pacing.SkipFrame(window);
            }
        }

        Assert.Equal(drawnOf12, drawn);
        Assert.Equal(12, window.FrameNumber - first); // input reads typed text once per frame, drawn or not
        // The setting reads back clamped: 0 becomes 1, which is why that case draws all 12.
        Assert.Equal(Math.Max(1, every), pacing.RenderEveryNthFrame);
    }
}
