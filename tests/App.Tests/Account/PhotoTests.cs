using Zumvo.Engine;

namespace Zumvo.Tests.Account;

/// <summary>What the photo chooser lists and takes, and the head image made of a photo.</summary>
public sealed class PhotoTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zumvo-photos-").FullName;
    private readonly DecodingGraphics graphics = new();

    /// <summary>
    /// Recursive, because the tests leave files and subfolders behind and a plain delete fails on a
    /// folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Signature, IHDR length and name, then width and height with the high byte first, and five
    /// closing bytes: 29 in all, without checksum or pixels. A width of 640 becomes 0, 0, 2, 128.
    /// </summary>
    private static byte[] Png(int width, int height) =>
    [
        0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
        (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0,
    ];

    [Fact]
    public void AFolderListsItsFoldersThenItsPngAndJpegFilesByName()
    {
        Directory.CreateDirectory(Path.Combine(dir, "b-folder"));
        Directory.CreateDirectory(Path.Combine(dir, "A-folder"));
        Directory.CreateDirectory(Path.Combine(dir, ".hidden"));
        // Each file holds a single byte, so the listing can go by name alone. The entry "png" has
        // no extension and must be left out, while "z.JPG" shows that the case of the extension
        // does not matter.
        foreach (var name in new[] { "z.JPG", "a.png", "m.jpeg", "notes.txt", "x.gif", ".secret.png", "png" }) Write(name, [1]);

        var entries = PhotoFolder.List(dir, out var problem);

        Assert.Null(problem);
        Assert.Equal(["A-folder", "b-folder", "a.png", "m.jpeg", "z.JPG"], entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false, false], entries.Select(e => e.IsFolder));
    }

    [Fact]
    public void AFolderThatCannotBeReadListsNothingAndSaysSo()
    {
        Assert.Empty(PhotoFolder.List(Path.Combine(dir, "missing"), out var problem));
        Assert.Equal("无法打开这个文件夹", problem);
    }

    public static TheoryData<string, byte[], string?> Photos => new()
    {
        { "good.png", Png(640, 480), null },
        { "broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], "这不是一张可以读取的 PNG 或 JPEG 图片" },
        { "text.jpg", "hello"u8.ToArray(), "这不是一张可以读取的 PNG 或 JPEG 图片" },
        { "huge.png", Png(9000, 100), "图片尺寸太大（最大 8000×8000）" },
        { "corrupt.png", [.. Png(10, 10), 0xEE], "图片已损坏，无法读取" }, // the header reads, the pixels do not
        { "named.gif", Png(10, 10), "只能选择 PNG 或 JPEG 图片" },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void APhotoMustBeAPngOrJpegThatDecodes(string name, byte[] bytes, string? problem) =>
        Assert.Equal(problem, PhotoFolder.Problem(Write(name, bytes), graphics));

    [Fact]
    public void AFileOverTheSizeLimitIsRefusedUnread()
    {
        var path = Path.Combine(dir, "big.jpg");
        // SetLength gives the file its size without writing a picture. Its content is no JPEG, so
        // getting the size message rather than the unreadable one shows that the size is checked
        // first.
        using (var f = File.Create(path)) f.SetLength(PhotoFolder.MaxBytes + 1);
        Assert.Equal("图片太大（最大 20 MB）", PhotoFolder.Problem(path, graphics));
    }

    /// <summary>
    /// The shortened names keep 35 Latin characters, or 17 wide ones, before the ellipsis, and 10
    /// or 5 after it, then the extension. An emoji takes two chars in a string, so the cut must not
    /// fall inside a pair.
    /// </summary>
    [Theory]
    [InlineData("cat.png", "cat.png")]
    [InlineData("a-very-long-file-name-of-a-holiday-photo-taken-at-the-seaside-2026.png", "a-very-long-file-name-of-a-holiday-…aside-2026.png")]
    [InlineData("我们在海边度假时拍的一张非常好看的照片留作纪念二零二六年.jpg", "我们在海边度假时拍的一张非常好看的…二零二六年.jpg")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀.png", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀…😀😀😀😀😀.png")]
    public void ALongNameKeepsItsStartAndItsExtension(string name, string shown) =>
        Assert.Equal(shown, PhotoFolder.RowName(name));

    [Theory]
    [InlineData(4, 2)] // landscape: the middle two columns
    [InlineData(2, 4)] // portrait: the middle two rows
    public void TheHeadIsTheCentreSquareScaled(int width, int height)
    {
        // Outer pixels red, the centre square green.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // The shorter side is 2, so the centre square covers indexes 1 and 2 of the longer
            // side, which is 4.
            var centre = width > height ? x is 1 or 2 : y is 1 or 2;
            var p = (y * width + x) * 4;
            (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = centre ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255);
        }
        var head = HeadPhoto.CentreSquare(rgba, width, height, 8);
        Assert.Equal(8 * 8 * 4, head.Length);
        // The 2×2 square is enlarged to 8×8. Exact equality matters here: a scaler that sampled
        // past the crop edge would mix red into the outer pixels.
        for (var i = 0; i < head.Length; i += 4) Assert.Equal((0, 255, 0, 255), (head[i], head[i + 1], head[i + 2], head[i + 3]));
    }

    [Fact]
    public void TransparentPixelsAreWhiteAndShrinkingAveragesThem()
    {
        // 2x2: opaque black, transparent, opaque white, transparent → one pixel of 3/4 white.
        byte[] rgba = [0, 0, 0, 255, 9, 9, 9, 0, 255, 255, 255, 255, 9, 9, 9, 0];
        // Transparent pixels count as 255 whatever colour they carry: (0 + 255 + 255 + 255) / 4 =
        // 191.25, stored as 191. Letting the hidden 9s through would give 68.
        var head = HeadPhoto.CentreSquare(rgba, 2, 2, 1);
        Assert.Equal((191, 191, 191, 255), (head[0], head[1], head[2], head[3]));
    }

    [Fact]
    public void TheUploadedHeadIsAJpegOfTheSetSide()
    {
        // Preset pixels bypass the header reading, so the test controls exactly what ToJpeg
        // receives: a picture that is not square, which must be square by the time it is encoded.
        graphics.Pixels = (new byte[300 * 200 * 4], 300, 200);
        Assert.NotNull(HeadPhoto.ToJpeg(graphics, Png(300, 200)));
        Assert.Equal((HeadPhoto.Side, HeadPhoto.Side, ImageFormat.Jpeg), graphics.Encoded);
    }

    /// <summary>Decodes a PNG header of 100 bytes or fewer (a longer file counts as corrupt); records what it encodes.</summary>
    private sealed class DecodingGraphics : IGraphics
    {
        private readonly Zumvo.Tests.Framework.HeadlessGraphics inner = new();

        public (byte[] Rgba, int Width, int Height)? Pixels { get; set; }
        /// <summary>
        /// Holds the latest Encode call only, and zeros before the first one.
        /// </summary>
        public (int Width, int Height, ImageFormat Format) Encoded { get; private set; }

        public IFont DefaultFont => inner.DefaultFont;
        public IFont BoldFont => inner.BoldFont;
        public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name) => inner.LoadImage(encoded, name);
        public ITexture? LoadSvg(string svg, int width, int height, string name) => inner.LoadSvg(svg, width, height, name);
        public IDynamicTexture CreateDynamicTexture(int width, int height) => inner.CreateDynamicTexture(width, height);
        public IRenderTarget CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

        public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90)
        {
            Encoded = (width, height, format);
            return [0xFF, 0xD8, 0xFF];
        }

        public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded)
        {
            if (Pixels is { } p) return p;
            // 29 is the exact length of Png(); one extra byte, as in "corrupt.png", makes decoding
            // fail although the header is still readable.
            if (!ImageHeader.TryRead(encoded, out var h, out _) || encoded.Length > 29) return null;
            return (new byte[h.Width * h.Height * 4], h.Width, h.Height);
        }
    }
}
