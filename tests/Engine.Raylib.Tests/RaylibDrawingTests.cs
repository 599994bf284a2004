/*
 * Checks 2D drawing, text, clipping, render targets and texture creation by looking at the pixels
 * that come out. A test opens a window, makes its graphics and textures inside it, and either
 * saves a screenshot before the frame ends or reads a render target back. Screenshots are loaded
 * after the window has closed and probed at canvas points, with InkShare for text and AssertColor
 * for flat colour. Rect, Quad and the pixel builders supply the geometry and images, and their
 * colours are the same constants that the checks expect.
 */
using System.Numerics;

namespace Zumvo.Engine.Raylib.Tests;

/// <summary>
/// Draws with the renderer, fonts and textures into a real window and reads the screenshot back. The window
/// is 360 x 640, so the 720 x 1280 canvas is drawn at half size without bars: canvas (x, y) is screen (x/2, y/2).
/// Set ZUMVO_TEST_SHOTS to a folder to keep the screenshots for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibDrawingTests : IDisposable
{
    private static readonly Color Background = new(30, 30, 40);
    private static readonly Color Red = new(220, 30, 30);
    private static readonly Color Green = new(30, 200, 60);
    private static readonly Color Blue = new(40, 60, 230);
    private static readonly Color Yellow = new(240, 220, 20);
    private static readonly Color Orange = new(250, 140, 0);
    private static readonly Color Purple = new(150, 40, 200);
    // White at half alpha over the background, blended as premultiplied colour should be.
    private static readonly Color HalfWhiteOnBackground = new(143, 143, 148);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder of its own
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-drawing-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void DrawsRotatedTexturedClippedTextAndSvgGeometry()
    {
        const string text = "已暂停 继续跳绳";
        const float textX = 40, textY = 500, textSize = 56;
        var shot = Path.Combine(dir, "scene.png");
        // Declared outside the using block because the ink checks need the measured size after the
        // window and font are gone.
        float textWidth, textHeight;

        // Disposal runs in reverse, so the textures go first, then the graphics, and the window
        // that they were made in goes last.
        using (var window = OpenWindow())
        using (var graphics = new RaylibGraphics(TestFonts.Directory))
        {
            Assert.True(graphics.HasCjkFont);
            var ui = new RaylibUiRenderer(window);
            var gui = new RaylibImmediateGui(window, graphics.DefaultFont);
            // 360 screen pixels over 720 canvas units.
            Assert.Equal(0.5f, ui.PixelScale);
            foreach (var rune in text.EnumerateRunes()) Assert.True(graphics.DefaultFont.TryGetGlyph(rune.Value, textSize, out _), $"no glyph for {rune}");
            textWidth = gui.MeasureText(text, textSize);
            var metrics = graphics.DefaultFont.GetMetrics(textSize);
            textHeight = metrics.Ascent + metrics.Descent;

            using var quadrants = graphics.LoadImage(graphics.Encode(QuadrantPixels(64), 64, 64, ImageFormat.Png), "quadrants");
            // Rasterised at 100 x 100 and drawn 200 canvas units wide, which is 100 screen pixels,
            // so one texel lands on one pixel and the edges are not rescaled.
            using var svg = graphics.LoadSvg(CircleSvg, 100, 100, "circle");
            using var target = graphics.CreateRenderTarget(64, 32);
            Assert.NotNull(quadrants);
            Assert.NotNull(svg);

            // The scene is drawn twice and only the second pass is saved, so state left behind by
            // the first, such as an unbalanced clip, would show in the picture.
            for (var frame = 0; frame < 2; frame++)
            {
                window.BeginFrame(Background);

                // A textured quad turned 30 degrees, its triangles wound clockwise on screen; a flat one wound the other way.
                ui.DrawTriangles(quadrants, Quad(new Vector2(180, 180), 120, 30, Color.White, clockwise: true));
                ui.DrawTriangles(null, Quad(new Vector2(180, 420), 40, 0, Green, clockwise: false));

                // Nested clips; a render target drawn inside them must not disturb them.
                ui.PushClip(new RectF(400, 60, 240, 240));
                // The two clips intersect: x 400 to 640 and y 60 to 300, cut by x 520 to 920 and y
                // 0 to 200, leaves x 520 to 640 and y 60 to 200.
                ui.PushClip(new RectF(520, 0, 400, 200));
                target.Render(Blue, t => t.DrawTriangles(null, Rect(0, 0, 32, 16, Red)));
                // Reaches past both clips on all sides, so the clips alone decide where green
                // appears.
                ui.DrawTriangles(null, Rect(380, 40, 320, 300, Green));
                ui.PopClip();
                // Only the outer clip is left here, which cuts this to x 400 to 640 and y 220 to
                // 300.
                ui.DrawTriangles(null, Rect(380, 220, 320, 120, Orange));
                ui.PopClip();
                ui.DrawTriangles(null, Rect(380, 360, 320, 40, Color.White));

                gui.Text(text, textX, textY, textSize, Color.White);

                ui.DrawTriangles(svg, Rect(60, 700, 200, 200, Color.White, 0, 0, 1, 1));
                ui.DrawTriangles(null, Rect(300, 700, 60, 60, Color.White.WithAlpha(0.5f)));
                ui.DrawTriangles(target, Rect(400, 700, 256, 128, Color.White, 0, 0, 1, 1));

                // The picture is taken between the last draw call and EndFrame, while the frame is
                // still open.
                if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                window.EndFrame();
            }
        }
        var image = LoadShot(shot, "scene");

        // Quadrant centres of the turned quad keep their colours; a corner of its bounding box stays empty.
        foreach (var (local, colour) in new[] { (new Vector2(-60, -60), Red), (new Vector2(60, -60), Green), (new Vector2(-60, 60), Blue), (new Vector2(60, 60), Yellow) })
        {
            // For the red quadrant, (-60, -60) turned by 30 degrees is about (-22, -82), which is
            // canvas (158, 98) and screen pixel (79, 49).
            AssertColor(colour, image, new Vector2(180, 180) + Rotate(local, 30));
        }
        // The turned square reaches out to about 16 on both axes, so (70, 70) is inside its
        // bounding box. Turned back, the point lies about 150 units from the centre along x,
        // beyond the half-size of 120.
        AssertColor(Background, image, new Vector2(70, 70));
        AssertColor(Green, image, new Vector2(180, 420));

        AssertColor(Green, image, new Vector2(580, 130));      // inside both clips
        AssertColor(Background, image, new Vector2(450, 130));  // inside the outer clip only, before the orange quad
        AssertColor(Background, image, new Vector2(680, 130));  // outside both
        AssertColor(Orange, image, new Vector2(450, 270));      // the outer clip again after one pop
        // This point and the next lie inside the orange rectangle but just outside the outer clip,
        // whose sides are at 400 and 640.
        AssertColor(Background, image, new Vector2(390, 270));
        AssertColor(Background, image, new Vector2(660, 270));
        // Both points are inside the white strip, x 380 to 700, and outside the old outer clip, so
        // a clip that was still active would hide them.
        AssertColor(Color.White, image, new Vector2(390, 380)); // no clip after the last pop
        AssertColor(Color.White, image, new Vector2(690, 380));

        // Text: ink across its box, none around it.
        var box = new RectF(textX, textY, textWidth, textHeight);
        // Seven full-width characters and one space: at size 56 the accepted range is 364 to 420,
        // about one em for each character and little for the space.
        Assert.InRange(textWidth, 6.5f * textSize, 7.5f * textSize);
        Assert.True(InkShare(image, box with { Width = textWidth / 4 }) > 0.05, "no ink at the start of the text");
        Assert.True(InkShare(image, box with { X = textX + textWidth * 3 / 4, Width = textWidth / 4 }) > 0.05, "no ink at the end of the text");
        // The empty bands keep a gap of 4 to 6 canvas units from the measured box, so soft glyph
        // edges that spill over by a pixel do not fail the check.
        Assert.Equal(0, InkShare(image, new RectF(textX - 40, textY - 40, textWidth + 80, 36)));
        Assert.Equal(0, InkShare(image, new RectF(textX - 40, textY + textHeight + 4, textWidth + 80, 36)));
        Assert.Equal(0, InkShare(image, new RectF(textX + textWidth + 6, textY, 60, textHeight)));

        // SVG: filled circle, clear corners, and a half-transparent square blended like the flat half-white quad.
        AssertColor(Red, image, new Vector2(160, 800));
        // The SVG covers canvas 60 to 260 by 700 to 900, two canvas units for each viewBox unit.
        // This point is viewBox (90, 90), about 57 from the circle's centre and so outside its
        // radius of 40.
        AssertColor(Background, image, new Vector2(240, 880));
        // This is viewBox (10, 10), inside the half-white square. Half of 255 plus half of the
        // background's 30 is 142.5, hence the expected 143; blue gives 147.5, hence 148.
        AssertColor(HalfWhiteOnBackground, image, new Vector2(80, 720));
        AssertColor(HalfWhiteOnBackground, image, new Vector2(330, 730));

        // The render target is drawn upright: red in its top-left quarter.
        AssertColor(Red, image, new Vector2(440, 720));
        // The 64 x 32 target is drawn four times as large, so this point is texel (55, 5), right
        // of the red part. The next one is about texel (10, 27), below it; a target drawn upside
        // down would show red there.
        AssertColor(Blue, image, new Vector2(620, 720));
        AssertColor(Blue, image, new Vector2(440, 810));
    }

    [Fact]
    public void RenderTargetReadsBackWhatWasDrawnTopRowFirst()
    {
        using var window = OpenWindow();
        using var graphics = new RaylibGraphics(TestFonts.Directory);
        using var opaque = graphics.CreateRenderTarget(64, 32);
        using var clear = graphics.CreateRenderTarget(8, 8);

        opaque.Render(Blue, t =>
        {
            Assert.Equal((64f, 32f), t.Size);
            t.DrawTriangles(null, Rect(0, 0, 32, 16, Red));
            // Blended over the opaque blue, so the target's alpha must stay full; AssertPixel
            // compares alpha as well.
            t.DrawTriangles(null, Rect(32, 16, 32, 16, Green.WithAlpha(0.5f)));
            t.PushClip(new RectF(0, 16, 8, 16));
            // The rectangle is 32 wide but the clip lets only the first 8 columns through: (4, 28)
            // turns yellow and (20, 28) stays blue.
            t.DrawTriangles(null, Rect(0, 16, 32, 16, Yellow));
            t.PopClip();
        });
        clear.Render(Color.Clear, t => t.DrawTriangles(null, Rect(0, 0, 4, 8, Color.White.WithAlpha(0.5f))));

        var pixels = opaque.ReadPixels();
        Assert.Equal(64 * 32 * 4, pixels.Length);
        AssertPixel(Red, pixels, 64, 4, 4);
        AssertPixel(Blue, pixels, 64, 60, 4);
        AssertPixel(Yellow, pixels, 64, 4, 28);
        AssertPixel(Blue, pixels, 64, 20, 28);
        // Green (30, 200, 60) and blue (40, 60, 230) averaged channel by channel.
        AssertPixel(new Color(35, 130, 145), pixels, 64, 60, 28); // half green over blue

        var straight = clear.ReadPixels(); // back to straight alpha
        // White at half alpha must read back with its colour channels near 255. Premultiplied
        // bytes would hold about 128 and fail.
        AssertPixel(Color.White.WithAlpha(0.5f), straight, 8, 1, 4);
        AssertPixel(Color.Clear, straight, 8, 6, 4);
    }

    [Fact]
    public void DynamicTextureTakesWholeFramesOnlyAndKeepsItsTexture()
    {
        var shot = Path.Combine(dir, "dynamic.png");
        using (var window = OpenWindow())
        using (var graphics = new RaylibGraphics(TestFonts.Directory))
        using (var camera = graphics.CreateDynamicTexture(4, 4))
        {
            var ui = new RaylibUiRenderer(window);
            // Taken before any update, so the comparison below shows that new frames go into the
            // same texture instead of replacing it.
            var id = ((IRaylibTexture)camera).TextureId;
            // Update receives only bytes, so their length is what tells a wrong frame: 48 here and
            // 80 below, against the 64 that a 4 x 4 frame needs.
            Assert.False(camera.Update(Fill(4, 3, Orange)));
            Assert.False(camera.Update(Fill(4, 5, Orange)));
            Assert.True(camera.Update(Fill(4, 4, Orange)));
            // A second accepted frame in another colour: finding purple on screen proves that the
            // latest one is shown, not the first.
            Assert.True(camera.Update(Fill(4, 4, Purple)));
            Assert.Equal(id, ((IRaylibTexture)camera).TextureId);

            window.BeginFrame(Background);
            ui.DrawTriangles(camera, Rect(100, 100, 200, 200, Color.White, 0, 0, 1, 1));
            Assert.True(window.SaveScreenshot(shot));
            window.EndFrame();
        }
        var image = LoadShot(shot, "dynamic");
        AssertColor(Purple, image, new Vector2(200, 200));
        AssertColor(Background, image, new Vector2(320, 200));
    }

    [Fact]
    public void WithoutTheCjkFontTextFallsBackToTheBuiltInFont()
    {
        var shot = Path.Combine(dir, "fallback.png");
        // An existing but empty folder, so the font lookup finds nothing.
        var noFonts = Directory.CreateDirectory(Path.Combine(dir, "no-fonts")).FullName;
        float width;
        using (var window = OpenWindow())
        using (var graphics = new RaylibGraphics(noFonts))
        {
            Assert.False(graphics.HasCjkFont);
            // Both names must lead to the same instance, so that bold text is drawn with the
            // fallback too.
            Assert.Same(graphics.DefaultFont, graphics.BoldFont);
            Assert.False(graphics.DefaultFont.TryGetGlyph('已', 40, out _));
            Assert.True(graphics.DefaultFont.TryGetGlyph('Z', 40, out var z));
            Assert.NotNull(z.Texture);

            var gui = new RaylibImmediateGui(window, graphics.DefaultFont);
            width = gui.MeasureText("Zumvo", 40);
            window.BeginFrame(Background);
            gui.Text("Zumvo", 100, 100, 40, Color.White);
            Assert.True(window.SaveScreenshot(shot));
            window.EndFrame();
        }
        var image = LoadShot(shot, "fallback");
        Assert.True(InkShare(image, new RectF(100, 100, width, 40)) > 0.1, "no ink in the text's box");
        // The strips beside and below start 4 canvas units outside the text's box, so ink there
        // means that the text is wider or taller than measured.
        Assert.Equal(0, InkShare(image, new RectF(100 + width + 4, 100, 80, 40)));
        Assert.Equal(0, InkShare(image, new RectF(60, 144, width + 80, 40)));
    }

    /// <summary>
    /// A side given as 0 is worked out from the 100 x 50 drawing: width 40 gives height 20, and
    /// height 30 gives width 60. When both sides are given they are taken as they are, even if that
    /// stretches the picture, as with 33 x 77.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 50)]  // the SVG's own size
    [InlineData(40, 0, 40, 20)]  // the other side follows its aspect ratio
    [InlineData(0, 30, 60, 30)]
    [InlineData(33, 77, 33, 77)]
    public void SvgTexturesTakeTheSizeAskedFor(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var window = OpenWindow();
        using var graphics = new RaylibGraphics(TestFonts.Directory);
        using var texture = graphics.LoadSvg("""<svg xmlns="http://www.w3.org/2000/svg" width="100" height="50"><rect width="100" height="50" fill="#123456"/></svg>""", width, height, "box");
        Assert.NotNull(texture);
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
    }

    /// <summary>
    /// Two kinds of failure are told apart: data that cannot be read gives null, which a caller can
    /// check for, while a size that cannot be made throws.
    /// </summary>
    [Fact]
    public void TexturesThatCannotBeMadeAreNone()
    {
        using var window = OpenWindow();
        using var graphics = new RaylibGraphics(TestFonts.Directory);
        Assert.Null(graphics.LoadSvg("<svg", 10, 10, "broken"));
        Assert.Null(graphics.LoadSvg("not svg at all", 10, 10, "text"));
        Assert.Null(graphics.LoadImage([1, 2, 3], "noise"));
        Assert.Throws<InvalidOperationException>(() => graphics.CreateRenderTarget(0, 10));
        Assert.Throws<InvalidOperationException>(() => graphics.CreateDynamicTexture(10, 100_000));
    }

    /// <summary>
    /// The fill of the circle is the Red constant in hex, so it can be compared directly. The
    /// viewBox is twice the nominal size, but the size passed to LoadSvg decides the raster.
    /// </summary>
    private const string CircleSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="50" height="50" viewBox="0 0 100 100">
          <circle cx="50" cy="50" r="40" fill="#dc1e1e"/>
          <rect x="0" y="0" width="16" height="16" fill="#ffffff" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// Open returns null when there is no display; turning that into an exception gives each test
    /// the reason instead of a null reference later on.
    /// </summary>
    private static RaylibWindow OpenWindow() =>
        RaylibWindow.Open(new RaylibWindowOptions { Width = 360, Height = 640, TargetFps = 0 }) ?? throw new InvalidOperationException(
            "no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb");

    /// <summary>
    /// Copies the picture to the folder for kept shots before checking it, so a picture of the
    /// wrong size can still be looked at after the failure. The size must be exact because the
    /// checks halve canvas coordinates to find pixels.
    /// </summary>
    private static RgbaImage LoadShot(string path, string name)
    {
        var keep = Environment.GetEnvironmentVariable("ZUMVO_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, $"raylib-{name}.png"), overwrite: true);
        }
        var image = RgbaImage.Load(path);
        Assert.NotNull(image);
        Assert.Equal((360, 640), (image.Width, image.Height));
        return image;
    }

    // Four solid quadrants: red, green / blue, yellow.
    private static byte[] QuadrantPixels(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var c = (x < size / 2, y < size / 2) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => Yellow };
            // Rows run from the top, four bytes to a pixel in the order red, green, blue, alpha.
            var i = (y * size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
        }
        return rgba;
    }

    /// <summary>
    /// Also used with heights that do not fit the texture, to make frames that are too short or too
    /// long.
    /// </summary>
    private static byte[] Fill(int width, int height, Color c)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
        return rgba;
    }

    /// <summary>
    /// With y pointing down, a positive angle turns clockwise on screen: (1, 0) turned by 90
    /// degrees becomes (0, 1), from right to down.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // A square of half-size h turned by the angle, as two triangles with the winding asked for on screen (y down).
    private static UiVertex[] Quad(Vector2 centre, float h, float degrees, Color c, bool clockwise)
    {
        UiVertex V(float x, float y, float u, float v) => new(centre + Rotate(new Vector2(x, y), degrees), new Vector2(u, v), c);
        var (tl, tr, br, bl) = (V(-h, -h, 0, 0), V(h, -h, 1, 0), V(h, h, 1, 1), V(-h, h, 0, 1));
        // Top left, top right, bottom right runs clockwise on screen; the other list visits the
        // same corners in the opposite sense. The tests use both, so a renderer that culled one
        // winding would lose a shape.
        return clockwise ? [tl, tr, br, tl, br, bl] : [tl, bl, br, tl, br, tr];
    }

    /// <summary>
    /// The texture coordinates default to zero, which suits flat quads drawn with a null texture;
    /// textured callers pass 0, 0, 1, 1 to show the whole image.
    /// </summary>
    private static UiVertex[] Rect(float x, float y, float w, float h, Color c, float u0 = 0, float v0 = 0, float u1 = 0, float v1 = 0)
    {
        UiVertex V(float px, float py, float u, float v) => new(new Vector2(px, py), new Vector2(u, v), c);
        var (tl, tr, br, bl) = (V(x, y, u0, v0), V(x + w, y, u1, v0), V(x + w, y + h, u1, v1), V(x, y + h, u0, v1));
        return [tl, bl, br, tl, br, tr];
    }

    // The share of screen pixels in a canvas rectangle that are text ink (bright), sampled on every screen pixel.
    private static double InkShare(RgbaImage image, RectF canvas)
    {
        // Rounds outwards, so a pixel that is only partly covered counts too: canvas y 145 to 181
        // becomes rows 72 to 90, the end row not included.
        int x0 = (int)(canvas.X / 2), y0 = (int)(canvas.Y / 2), x1 = (int)MathF.Ceiling(canvas.XMax / 2), y1 = (int)MathF.Ceiling(canvas.YMax / 2);
        int ink = 0, all = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
        {
            all++;
            // The background's red is 30 and white is 255, so red above 90 means that the glyph
            // covers more than about a quarter of the pixel.
            if (image.GetPixel(x, y).R > 90) ink++;
        }
        // A rectangle with no pixel on the picture gives 0 instead of dividing zero by zero.
        return all == 0 ? 0 : (double)ink / all;
    }

    /// <summary>
    /// Truncates to a screen pixel, so probe points should sit well inside a shape. Alpha is left
    /// out because only the visible colour matters in a screenshot.
    /// </summary>
    private static void AssertColor(Color expected, RgbaImage image, Vector2 canvas)
    {
        var (x, y) = ((int)(canvas.X / 2), (int)(canvas.Y / 2));
        var actual = image.GetPixel(x, y);
        Assert.True(Close(expected, actual, 8, alpha: false), $"canvas {canvas} (screen {x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// Unlike AssertColor this takes real pixel coordinates in a raw buffer, with row 0 at the top,
    /// and compares alpha too.
    /// </summary>
    private static void AssertPixel(Color expected, byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        var actual = new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        Assert.True(Close(expected, actual, 6, alpha: true), $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    private static bool Close(Color a, Color b, int tolerance, bool alpha) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance
        && (!alpha || Math.Abs(a.A - b.A) <= tolerance);
}
