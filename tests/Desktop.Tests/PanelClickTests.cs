/*
 * Opens a bottom sheet in a real window, clicks its cancel button and judges the result by pixels
 * of saved screenshots. Input and clock are manual, so the sheet moves only as Frames advances
 * them. Positions are kept in canvas units and turned into window pixels only when an image is
 * read.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop.Tests;

/// <summary>
/// Tests that open a window join this collection by name. They then run one after another, and not
/// beside tests of other collections.
/// </summary>
[CollectionDefinition("desktop window", DisableParallelization = true)]
public sealed class DesktopWindowCollection;

/// <summary>A real window under the display: a panel from its template, clicked where it is drawn.</summary>
[Collection("desktop window")]
public sealed class PanelClickTests : IDisposable
{
    private static readonly Color Backdrop = new(30, 30, 40);
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-panel-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ABottomSheetOpensAndItsCancelButtonClosesIt()
    {
        using var window = RaylibWindow.Open(new RaylibWindowOptions { TargetFps = 0 })
            ?? throw new InvalidOperationException("no display: run under xvfb-run");
        using var graphics = new RaylibGraphics();
        var input = new ManualInput();
        var clock = new ManualClock();
        var world = new World(input);
        world.SetService<IGraphics>(graphics);
        var renderer = new RaylibUiRenderer(window);
        var loop = new FrameLoop(world, clock);
        var ui = UiSetup.Build(world);
        Assert.NotNull(ui);
        var draw = world.GetService<UiRenderSystem>()!;

        // Runs n frames of 1/60 s each: time first, then the world, then the drawing. With a path
        // given, only the last frame is saved.
        void Frames(int n, string? shot = null)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(1.0 / 60);
                loop.Tick();
                window.BeginFrame(Backdrop);
                draw.Draw(world, renderer);
                // Taken after the drawing and before EndFrame, while the frame is still the
                // current one.
                if (shot is not null && i == n - 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
        }

        var sheet = ui!.Open<AnimaButtom>("Assets/Resources/UI/Templates/UIBottomSheet.prefab", true);
        Assert.NotNull(sheet);
        var open = Path.Combine(dir, "open.png");
        // 40 frames are about 0.67 s of game time, so the sheet is judged after its opening
        // movement and not at its first frame.
        Frames(40, open);

        var cancel = sheet!.bt_Cancel!.GetComponent<RectTransform>()!.ScreenBounds.Center;
        // Worked out while the sheet is open and used again after it closes, so both pictures are
        // read at the same point.
        var inSheet = Vector2.Transform(new Vector2(0, 400), sheet.main!.LocalToScreen); // well inside the sheet, above its buttons
        var image = RgbaImage.Load(open)!;
        AssertNear(Color.White, Pixel(image, window, inSheet));
        AssertNear(new Color(255, 122, 69), Pixel(image, window, cancel), 60); // the orange cancel button

        // The press needs a frame of its own before the release, or the world would never see the
        // button go down.
        input.SetPointer(cancel, true);
        Frames(1);
        input.SetPointer(cancel, false);
        Frames(1);
        var closed = Path.Combine(dir, "closed.png");
        Frames(40, closed);
        Assert.False(sheet.GameObject.ActiveSelf);
        // The same point was white before; the backdrop showing there proves that the sheet is
        // gone from the screen, not just marked inactive.
        AssertNear(Backdrop, Pixel(RgbaImage.Load(closed)!, window, inSheet), 8);
    }

    private static Color Pixel(RgbaImage image, RaylibWindow window, Vector2 canvasPoint)
    {
        var p = window.Layout.ToWindow(canvasPoint);
        return image.GetPixel((int)p.X, (int)p.Y);
    }

    private static void AssertNear(Color expected, Color actual, int tolerance = 12)
    {
        // The largest difference of the three channels decides; alpha is ignored. White against
        // the orange button differs by 186 in blue, well over the tolerance of 60.
        var d = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"expected about {expected}, found {actual}");
    }
}
