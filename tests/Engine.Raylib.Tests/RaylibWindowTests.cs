/*
 * Opens real windows and checks the sizes and pixels that come out. The first test draws three
 * frames, saves a screenshot during the last one, closes the window and then reads the image back
 * to compare single pixels. The second compares the opening size with the monitor's. Both hand the
 * wanted size over through a file in a temporary folder, which Dispose deletes after the test.
 */
namespace Zumvo.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests : IDisposable
{
    /// <summary>
    /// Any two of these five colours differ by at least 160 in some channel, so the tolerance of 8
    /// in AssertColor cannot mistake one for another.
    /// </summary>
    private static readonly Color Background = new(30, 30, 40);
    private static readonly Color Bars = new(200, 0, 200);
    private static readonly Color Red = new(220, 30, 30);
    private static readonly Color Green = new(30, 200, 60);
    private static readonly Color Blue = new(40, 60, 230);

    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void DrawsTheCanvasLetterboxedIntoTheScreenshot()
    {
        // A square window: the 720 x 1280 canvas is scaled by 600/1280 = 0.46875 and centred, 131.25 px bars left and right.
        var sizeFile = Path.Combine(dir, "window-size.txt");
        File.WriteAllText(sizeFile, "600x600");
        var shot = Path.Combine(dir, "shots", "frame.png");

        using (var window = OpenWindow(new RaylibWindowOptions { SizeFile = sizeFile, LetterboxColor = Bars, TargetFps = 0 }))
        {
            Assert.Equal((600, 600), window.Size);
            // No frame has begun, so saving must report false; the same call between BeginFrame
            // and EndFrame must succeed.
            Assert.False(window.SaveScreenshot(shot));

            var gui = new RaylibImmediateGui(window);
            Assert.Equal((720f, 1280f), gui.Size);
            Assert.Equal(2 * gui.MeasureText("Zumvo", 20), gui.MeasureText("Zumvo", 40), 1);

            for (var frame = 0; frame < 3; frame++)
            {
                window.BeginFrame(Background);
                gui.FillRect(0, 0, 360, 640, Red);
                gui.FillRect(360, 640, 360, 640, Green);
                gui.FillCircle(360, 640, 100, Blue);
                gui.FillRect(-500, 600, 400, 80, Red); // off the canvas: clipped, must not reach the bar
                gui.Text("Zumvo", 20, 1200, 40, Color.White);
                if (frame == 2) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
        }

        var image = RgbaImage.Load(shot);
        Assert.NotNull(image);
        Assert.Equal((600, 600), (image.Width, image.Height));
        // Unclipped, the off-canvas rectangle would cover window x -103 to 84 and y 281 to 319, so
        // this pixel would turn red.
        AssertColor(Bars, image, 20, 300);
        AssertColor(Bars, image, 580, 300);
        AssertColor(Bars, image, 125, 300);
        AssertColor(Red, image, 215, 150);     // canvas (180, 320)
        AssertColor(Green, image, 384, 450);   // canvas (540, 960)
        AssertColor(Blue, image, 300, 300);    // canvas (360, 640)
        // Canvas (539, 320) lies in the top right quarter, which neither rectangle covers.
        AssertColor(Background, image, 384, 150);
        AssertColor(Background, image, 140, 590);
    }

    [Fact]
    public void AStoredSizeLargerThanTheScreenOpensAtTheScreensSize()
    {
        var sizeFile = Path.Combine(dir, "window-size.txt");
        File.WriteAllText(sizeFile, "16384x16384");

        using var window = OpenWindow(new RaylibWindowOptions { SizeFile = sizeFile, TargetFps = 0 });

        // Read while the window is open. The check for positive values gives a display without a
        // size its own message.
        var screen = RaylibScreen.MonitorSize;
        Assert.True(screen is ( > 0, > 0), "the display reports no monitor size");
        Assert.Equal(screen, window.Size);
    }

    private static RaylibWindow OpenWindow(RaylibWindowOptions options) =>
        RaylibWindow.Open(options) ?? throw new InvalidOperationException(
            "no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb");

    /// <summary>
    /// Allows 8 steps per channel and leaves alpha out of the comparison.
    /// </summary>
    private static void AssertColor(Color expected, RgbaImage image, int x, int y)
    {
        var actual = image.GetPixel(x, y);
        var close = Math.Abs(actual.R - expected.R) <= 8 && Math.Abs(actual.G - expected.G) <= 8 && Math.Abs(actual.B - expected.B) <= 8;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
