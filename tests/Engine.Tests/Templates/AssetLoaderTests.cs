/*
 * Exercises the loader that turns asset keys into text, bytes, textures and sprites. Each test
 * builds its own TemplateWorld, puts files into its memory source or adds further sources, and
 * then loads through t.Loader. The call list of FakeGraphics and the captured log show how much
 * work was done, so the tests can check caching and once-only error reporting beside the loaded
 * values.
 */
using System.Numerics;
using System.Text;

namespace Zumvo.Engine.Tests.Templating;

public class AssetLoaderTests
{
    [Fact]
    public void TheFirstSourceThatHasAKeyAnswersAndInsertedSourcesGoFirst()
    {
        var t = new TemplateWorld();
        // This source comes after the world's own memory source, so it answers only for keys which
        // that one lacks. The position in the source list decides, not the moment a file was
        // added: "first" is added later and still wins.
        var late = new MemoryAssets().Add("Assets/a.txt", "built-in").Add("Assets/b.txt", "only here");
        t.Loader.AddSource(late);
        t.Memory.Add("Assets/a.txt", "first");

        Assert.Equal("first", t.Loader.Load<string>("Assets/a.txt"));
        Assert.Equal("only here", t.Loader.Load<string>("Assets/b.txt"));

        // The key has already been loaded as "first", so an earlier result must not outlive a
        // change of the source list.
        var bundle = new MemoryAssets().Add("Assets/a.txt", "bundle");
        t.Loader.InsertSource(0, bundle);
        Assert.Equal("bundle", t.Loader.Load<string>("Assets/a.txt"));
        Assert.Same(bundle, t.Loader.Sources[0]);
    }

    [Fact]
    public void AMissingAssetIsLoggedOnceAndFoundOnceASourceHoldsIt()
    {
        var t = new TemplateWorld();
        using var log = Log.Capture();

        Assert.Null(t.Loader.Load<Sprite>("Assets/none.png"));
        Assert.Null(t.Loader.Load<string>("Assets/none.png"));
        Assert.Null(t.Loader.Load<Template>("Assets/none.png"));
        // Three loads as three types give a single line, so the failure is remembered by key and
        // not by type.
        Assert.Equal([(LogLevel.Error, "加载资源对象失败:Assets/none.png")], log.Lines);

        // A remembered failure has to be dropped when a source is added, or the sprite would stay
        // missing.
        t.Loader.AddSource(new MemoryAssets().Add("Assets/none.png", Png.Header(3, 5)));
        Assert.Equal(new Vector2(3, 5), t.Loader.Load<Sprite>("Assets/none.png")?.Size);
    }

    /// <summary>
    /// At scale 1 the loader asks for 0x0, which FakeGraphics answers with 24x16. At scale 2 it
    /// asks for 48x32, twice that size, and the borders grow with it from 4 and 2 to 8 and 4, so
    /// they still mark the same place in the picture.
    /// </summary>
    [Theory]
    [InlineData(1f, "0x0", 24, 16, 4, 2)]
    [InlineData(2f, "48x32", 48, 32, 8, 4)]
    public void SvgSpritesAreRasterisedAtTheirOwnSizeTimesTheScaleWithBordersFromTheSidecar(
        float scale, string asked, int width, int height, float borderX, float borderY)
    {
        var t = new TemplateWorld(true, new BuiltInResources(TemplateWorld.FixtureFolder()));
        t.Loader.SvgScale = scale;
        const string key = "Assets/Resources/UI/Icons/dot.svg";

        var sprite = t.Loader.Load<Sprite>(key);

        Assert.NotNull(sprite);
        Assert.Equal([$"svg {key} {asked}"], t.Graphics.Calls);
        Assert.Equal(new Vector2(width, height), sprite.Size);
        Assert.Equal(new Vector4(borderX, borderY, borderX, borderY), sprite.Border);
        // The sprite and its texture now come from the cache, which is why the call list still
        // holds one entry afterwards.
        Assert.Same(sprite, t.Loader.Load<Sprite>(key));
        Assert.Same(sprite.Texture, t.Loader.Load<ITexture>(key));
        Assert.Single(t.Graphics.Calls);
    }

    [Fact]
    public void ImagesAreDecodedOnceAndUnloadAllReleasesThem()
    {
        var t = new TemplateWorld();
        // The upper-case extension checks that image files are recognised whatever the case of
        // their ending.
        t.Memory.Add("Assets/i.png", Png.Header(8, 4)).Add("Assets/j.JPG", Png.Header(2, 2));

        var texture = t.Loader.Load<ITexture>("Assets/i.png");
        var sprite = t.Loader.Load<Sprite>("Assets/i.png");
        Assert.NotNull(t.Loader.Load<Sprite>("Assets/j.JPG"));

        Assert.Equal((8, 4), (texture!.Width, texture.Height));
        // Loading the key as a texture and then as a sprite decodes it once; the sprite wraps the
        // same texture.
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal((Vector4.Zero, "i"), (sprite.Border, sprite.Name));
        Assert.Equal(["image Assets/i.png", "image Assets/j.JPG"], t.Graphics.Calls);

        // Unloading disposes textures that callers may still hold, so a texture fetched earlier
        // must not be used after this; the next load decodes a new one.
        t.Loader.UnloadAll();
        Assert.True(((FakeTexture)texture).Disposed);
        Assert.NotSame(texture, t.Loader.Load<ITexture>("Assets/i.png"));
    }

    /// <summary>
    /// Columns are the key, the file's bytes (null adds no file), the requested type, whether there
    /// is a graphics backend, and text the log line must contain.
    /// </summary>
    public static TheoryData<string, byte[]?, Type, bool, string> Failures => new()
    {
        { "Assets/a.txt", "hello"u8.ToArray(), typeof(Sprite), true, "not an image" },
        { "Assets/bad.png", "not a png"u8.ToArray(), typeof(ITexture), true, "could not be decoded" },
        { "Assets/bad.svg", "<html/>"u8.ToArray(), typeof(Sprite), true, "could not be decoded" },
        { "Assets/ok.png", Png.Header(1, 1), typeof(Sprite), false, "no graphics backend" },
        { "Assets/a.txt", "hello"u8.ToArray(), typeof(List<int>), true, "cannot be loaded as List<Int32>" },
        { "Assets/../a.txt", null, typeof(string), true, "invalid key: the key has a \"..\" segment" },
        { "assets/a.txt", null, typeof(string), true, "invalid key" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadGivesNoneAndOneErrorLineNamingTheKey(string key, byte[]? bytes, Type type, bool withGraphics, string reason)
    {
        var t = new TemplateWorld(withGraphics);
        if (bytes is not null) t.Memory.Add(key, bytes);
        using var log = Log.Capture();

        // The second load has to fail silently; Assert.Single below breaks if it logs again.
        Assert.Null(t.Loader.Load(key, type));
        Assert.Null(t.Loader.Load(key, type));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("加载资源对象失败:" + key, line.Message);
        Assert.Contains(reason, line.Message);
    }

    /// <summary>
    /// The rows cover too few numbers, a negative number, an unknown key and JSON that does not
    /// parse; path is the spot the log line must name.
    /// </summary>
    [Theory]
    [InlineData("{ \"border\": [1, 2] }", "$.border")]
    [InlineData("{ \"border\": [1, 2, -3, 4] }", "$.border")]
    [InlineData("{ \"borders\": [1, 2, 3, 4] }", "$.borders")]
    [InlineData("{ border: ", "$")]
    public void AMalformedSidecarIsLoggedAndTheSpriteLoadsWithoutBorders(string meta, string path)
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/p.png", Png.Header(4, 4)).Add("Assets/p.png.meta.json", meta);
        using var log = Log.Capture();

        var sprite = t.Loader.Load<Sprite>("Assets/p.png");

        // A null sprite would fail here too, since null does not equal Vector4.Zero, so this also
        // proves that the sprite was loaded.
        Assert.Equal(Vector4.Zero, sprite?.Border);
        Assert.True(log.Contains($"sprite meta 'Assets/p.png.meta.json': {path}: "));
    }

    [Fact]
    public void TextIsDecodedAsUtf8WithoutAByteOrderMark()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/c.csv", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("名字,值")]);

        Assert.Equal("名字,值", t.Loader.Load<string>("Assets/c.csv"));
        Assert.Equal("名字,值", t.Loader.Load<TextAsset>("Assets/c.csv")?.Text);
        // Raw bytes keep the mark: 3 bytes for it and 10 for the text, which has three characters
        // of 3 bytes each and a one-byte comma.
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("名字,值"), t.Loader.Load<byte[]>("Assets/c.csv")?.Length);
    }
}
