/*
 * Checks the comparison code on drawn pictures, without starting the game. Screen draws a base
 * picture, and Brightened, StrayPixels and Changed derive variants from it that should pass or
 * fail under the same Comparer the gold test uses. Other tests use a comparer with zero tolerance
 * to pin down exact counts, bounds, masks and diff colours. The rest cover unequal sizes, the PNG
 * round trip and the mapping from canvas to shot.
 */
namespace Zumvo.Desktop.Tests.Screens;

/// <summary>The gold comparison on synthetic shots of the real shot size: what it lets through and what it must catch.</summary>
public sealed class ImageComparerTests
{
    /// <summary>
    /// At this size the allowed share of 0.0001 is 51.84 of 518400 pixels, so 51 may differ and 52
    /// may not. The boxes below are sized against that limit.
    /// </summary>
    private const int W = 540, H = 960;
    /// <summary>
    /// 50 rows high, so a shift by one pixel changes one column at each side: 2 * 50 = 100 pixels,
    /// above the limit.
    /// </summary>
    private static readonly PixelBox Button = new(200, 700, 350, 750);
    /// <summary>
    /// 10 x 12 = 120 pixels, so its absence alone exceeds the limit.
    /// </summary>
    private static readonly PixelBox Glyph = new(100, 300, 110, 312);

    /// <summary>A pale screen with an orange button and one dark glyph-sized mark.</summary>
    private static ScreenImage Screen(int buttonShift = 0, bool button = true, bool glyph = true)
    {
        var image = new ScreenImage(W, H).Fill(new PixelBox(0, 0, W, H), 240, 244, 250);
        if (button) image.Fill(Button with { Left = Button.Left + buttonShift, Right = Button.Right + buttonShift }, 255, 120, 60);
        if (glyph) image.Fill(Glyph, 30, 32, 50);
        return image;
    }

    /// <summary>
    /// Shifts only the green byte of each pixel, as one channel is enough to make a pixel differ.
    /// The clamp stops the cast from wrapping: 244 + 16 = 260 would become 4. A shift of -17 takes
    /// 244, 120 and 32 to 227, 103 and 15, so no value reaches the clamp.
    /// </summary>
    private static ScreenImage Brightened(int by)
    {
        var image = Screen();
        for (var i = 0; i < image.Pixels.Length; i += 4) image.Pixels[i + 1] = (byte)Math.Clamp(image.Pixels[i + 1] + by, 0, 255);
        return image;
    }

    /// <summary>
    /// The steps of 13 and 37 scatter the black pixels. With a count of 40 the largest x is 39 * 13
    /// = 507, below the width, so no two coincide and exactly 40 pixels differ.
    /// </summary>
    private static ScreenImage StrayPixels(int count)
    {
        var image = Screen();
        for (var n = 0; n < count; n++) image.Fill(new PixelBox(n * 13 % W, n * 37 % H, n * 13 % W + 1, n * 37 % H + 1), 0, 0, 0);
        return image;
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "none", true },
        { "every pixel off by the tolerance", true },
        { "a few stray pixels", true },
        { "every pixel off by one more than the tolerance", false },
        { "the button one pixel to the right", false },
        { "the button three pixels to the left", false },
        { "the glyph missing", false },
        { "the button missing", false },
    };

    /// <summary>
    /// Each name in Changes needs an arm here; an unknown one throws, so a misspelt case can't pass
    /// unnoticed.
    /// </summary>
    private static ScreenImage Changed(string change) => change switch
    {
        "none" => Screen(),
        "every pixel off by the tolerance" => Brightened(GoldScreensTests.Comparer.ChannelTolerance),
        "every pixel off by one more than the tolerance" => Brightened(-GoldScreensTests.Comparer.ChannelTolerance - 1),
        "a few stray pixels" => StrayPixels(40),
        "the button one pixel to the right" => Screen(buttonShift: 1),
        "the button three pixels to the left" => Screen(buttonShift: -3),
        "the glyph missing" => Screen(glyph: false),
        "the button missing" => Screen(button: false),
        _ => throw new ArgumentOutOfRangeException(nameof(change), change, null),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheGoldSettingsPassNoiseAndCatchRealChanges(string change, bool matches)
    {
        var difference = GoldScreensTests.Comparer.Compare(Screen(), Changed(change), []);

        Assert.True(difference.Matches == matches, $"{change}: {difference.Describe()}");
    }

    [Fact]
    public void AChangeInsideAMaskIsIgnoredAndTheSameChangeBesideItIsNot()
    {
        // With nothing tolerated, a single differing pixel outside the mask is enough to fail.
        var comparer = new ImageComparer(ChannelTolerance: 0, AllowedFraction: 0);
        var mask = new PixelBox(90, 290, 120, 320);

        Assert.True(comparer.Compare(Screen(), Screen(glyph: false), [mask]).Matches);
        // Moving the mask's left edge to 105 uncovers glyph columns 100 to 104 over 12 rows, which
        // gives the 60 differing pixels. The mask still hides 15 x 30 = 450 pixels, and these
        // leave the compared count too.
        var beside = comparer.Compare(Screen(), Screen(glyph: false), [mask with { Left = 105 }]);
        Assert.False(beside.Matches);
        Assert.Equal(new PixelBox(100, 300, 105, 312), beside.Bounds);
        Assert.Equal(5 * 12, beside.Differing);
        Assert.Equal(W * H - 15 * 30, beside.Compared);
    }

    [Fact]
    public void TheDiffImageShowsDifferingPixelsInRedAndMasksTinted()
    {
        var mask = new PixelBox(0, 0, 10, 10);

        var diff = new ImageComparer(0, 0).Compare(Screen(), Screen(glyph: false), [mask]).Diff!;

        static (byte, byte, byte) At(ScreenImage image, int x, int y) =>
            (image.Pixels[(y * W + x) * 4], image.Pixels[(y * W + x) * 4 + 1], image.Pixels[(y * W + x) * 4 + 2]);
        Assert.Equal((255, 0, 0), At(diff, Glyph.Left, Glyph.Top));
        // The background fades to grey 221, and averaging that with the mask tint gives (130, 155,
        // 238), so blue leads.
        var (r, g, b) = At(diff, 5, 5);
        Assert.True(b > r && b > g, $"masked pixel ({r}, {g}, {b}) is not tinted blue");
        var (gr, gg, gb) = At(diff, 300, 100);
        Assert.True(gr == gg && gg == gb, $"an equal pixel ({gr}, {gg}, {gb}) is not grey");
    }

    [Fact]
    public void ImagesOfDifferentSizesNeverMatch()
    {
        // One extra row is enough: sizes are checked before any pixel, so there is no diff
        // picture.
        var difference = GoldScreensTests.Comparer.Compare(Screen(), new ScreenImage(W, H + 1), []);

        Assert.False(difference.Matches);
        Assert.Null(difference.Diff);
        Assert.Equal("the shot is 540x961, the gold image 540x960", difference.Describe());
    }

    [Fact]
    public void AnImageSurvivesAPngRoundTripExactly()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("zumvo-png-").FullName, "a.png");
        // Three half-transparent pixels bring alpha into the check, since the rest of the picture
        // is opaque.
        var image = Screen().Fill(new PixelBox(0, 0, 3, 1), 10, 20, 30, 128);
        try
        {
            image.Save(path);
            var loaded = ScreenImage.Load(path);

            Assert.Equal((W, H), (loaded.Width, loaded.Height));
            Assert.Equal(image.Pixels, loaded.Pixels);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the shot size, a canvas box and the expected image box. In the second, scale
    /// 0.75 turns 125, 55, 262, 125 into 93.75, 41.25, 196.5, 93.75, rounded outwards to 93, 41,
    /// 197, 94. A 740 wide shot keeps that scale and has bars of (740 - 540) / 2 = 100.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 720, 1280, 0, 0, 540, 960)]
    [InlineData(540, 960, 125, 55, 262, 125, 93, 41, 197, 94)]
    [InlineData(720, 1280, 125, 55, 262, 125, 125, 55, 262, 125)]
    [InlineData(740, 960, 0, 0, 720, 1280, 100, 0, 640, 960)] // bars left and right
    [InlineData(540, 1000, 0, 0, 720, 100, 0, 20, 540, 95)]   // bars above and below
    public void CanvasRectanglesMapOntoTheLetterboxedShot(int w, int h, int l, int t, int r, int b, int il, int it, int ir, int ib)
    {
        var fit = new CanvasFit(w, h);

        Assert.Equal(new PixelBox(il, it, ir, ib), fit.ToImage(new PixelBox(l, t, r, b)));
    }
}
