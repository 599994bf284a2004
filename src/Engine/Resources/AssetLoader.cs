using System.Numerics;
using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// Loads assets by resource key from a chain of <see cref="IAssetSource"/>s (asked in order; asset bundles go
/// before the built-in resources) and turns their bytes into the type asked for: <see cref="Sprite"/> and
/// <see cref="ITexture"/> from .png/.jpg/.jpeg (decoded by the world's <see cref="IGraphics"/>) and .svg
/// (rasterised at the SVG's own size times <see cref="SvgScale"/>), <see cref="string"/> and
/// <see cref="TextAsset"/> (UTF-8), <see cref="byte"/>[] and <see cref="Template"/>. A sprite's nine-slice
/// borders come from the sidecar "&lt;key&gt;.meta.json". Textures, sprites and templates are cached by key and
/// owned by the loader. A failure returns none and logs "加载资源对象失败:" + key at error level, once per key
/// and type. Registered as a world service; main thread only.
/// </summary>
public sealed class AssetLoader
{
    private readonly List<IAssetSource> sources = [];
    private readonly Dictionary<string, ITexture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, Type Type)> reported = [];
    private readonly List<string> templatesInProgress = [];
    private float svgScale = 1f;

    /// <summary>Makes a loader for <paramref name="world"/> that asks <paramref name="sources"/> in the order given.</summary>
    public AssetLoader(World world, params IAssetSource[] sources)
    {
        World = world;
        this.sources.AddRange(sources);
    }

    /// <summary>The world whose <see cref="IGraphics"/> service decodes images.</summary>
    public World World { get; }

    /// <summary>The sources in the order they are asked.</summary>
    public IReadOnlyList<IAssetSource> Sources => sources;

    /// <summary>Factor applied to an SVG's own size when it is rasterised (and to its sprite borders); 1 by default, must be positive.</summary>
    public float SvgScale
    {
        get => svgScale;
        set => svgScale = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    /// <summary>Appends a source, asked after all others. Forgets earlier failures, so missing keys are looked up again.</summary>
    public void AddSource(IAssetSource source) => InsertSource(sources.Count, source);

    /// <summary>Inserts a source at <paramref name="index"/> (0: asked first). Forgets earlier failures; cached assets stay.</summary>
    public void InsertSource(int index, IAssetSource source)
    {
        sources.Insert(Math.Clamp(index, 0, sources.Count), source);
        ForgetFailures();
    }

    /// <summary>Removes a source; false when it was not in the chain. Cached assets stay until <see cref="UnloadAll"/>.</summary>
    public bool RemoveSource(IAssetSource source)
    {
        var removed = sources.Remove(source);
        if (removed) ForgetFailures();
        return removed;
    }

    /// <summary>True when the key is well formed and some source holds it. Logs nothing.</summary>
    public bool Exists(string key) => AssetKey.IsValid(key) && sources.Any(s => s.Exists(key));

    /// <summary>True for the types <see cref="Load(string, Type)"/> can produce.</summary>
    public static bool CanLoad(Type type) =>
        type == typeof(Sprite) || type == typeof(ITexture) || type == typeof(string) || type == typeof(TextAsset)
        || type == typeof(byte[]) || type == typeof(Template);

    /// <summary>The asset <paramref name="key"/> as a <typeparamref name="T"/> (see the type summary), or none after a logged failure.</summary>
    public T? Load<T>(string key) where T : class => Load(key, typeof(T)) as T;

    /// <summary>The asset <paramref name="key"/> as <paramref name="type"/>, or none after a logged failure.</summary>
    public object? Load(string key, Type type)
    {
        if (!AssetKey.TryValidate(key, out var problem))
        {
            Fail(key, type, $"invalid key: {problem}");
            return null;
        }
        if (type == typeof(Sprite)) return LoadSprite(key);
        if (type == typeof(ITexture)) return LoadTexture(key);
        if (type == typeof(Template)) return LoadTemplate(key);
        if (type == typeof(byte[])) return ReadBytes(key);
        if (type == typeof(string)) return ReadBytes(key) is { } b ? DecodeText(b) : null;
        if (type == typeof(TextAsset)) return ReadBytes(key) is { } t ? new TextAsset(key, DecodeText(t)) : null;
        Fail(key, type, $"assets cannot be loaded as {TemplateValueReader.NameOf(type)}");
        return null;
    }

    /// <summary>Disposes every cached texture and forgets cached sprites, templates and failures.</summary>
    public void UnloadAll()
    {
        foreach (var texture in textures.Values)
        {
            try { texture.Dispose(); }
            catch (Exception e) { Log.Error($"disposing a texture failed: {e.Message}"); }
        }
        textures.Clear();
        sprites.Clear();
        templates.Clear();
        reported.Clear();
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Keys of templates being loaded right now, outermost first (for cycle detection).</summary>
    internal IReadOnlyList<string> TemplatesInProgress => templatesInProgress;

    private byte[]? ReadBytes(string key)
    {
        foreach (var source in sources)
        {
            if (source.TryReadBytes(key, out var bytes)) return bytes;
        }
        if (reported.Add((key, typeof(void)))) Log.Error("加载资源对象失败:" + key);
        return null;
    }

    private ITexture? LoadTexture(string key)
    {
        if (textures.TryGetValue(key, out var cached)) return cached;
        var ext = AssetKey.Extension(key);
        if (ext is not (".png" or ".jpg" or ".jpeg" or ".svg"))
        {
            Fail(key, typeof(ITexture), "not an image (.png, .jpg, .jpeg or .svg)");
            return null;
        }
        if (ReadBytes(key) is not { } bytes) return null;
        if (World.GetService<IGraphics>() is not { } graphics)
        {
            Fail(key, typeof(ITexture), "no graphics backend (IGraphics) is registered");
            return null;
        }
        ITexture? texture;
        if (ext == ".svg")
        {
            var svg = DecodeText(bytes);
            int w = 0, h = 0;
            if (svgScale != 1f)
            {
                if (SvgSize.TryRead(svg, out var sw, out var sh))
                {
                    w = Math.Max(1, (int)MathF.Round(sw * svgScale));
                    h = Math.Max(1, (int)MathF.Round(sh * svgScale));
                }
                else if (reported.Add((key, typeof(SvgSize))))
                {
                    Log.Warning($"SVG '{key}' states no size; rasterised at the backend's default size");
                }
            }
            texture = graphics.LoadSvg(svg, w, h, key);
        }
        else
        {
            texture = graphics.LoadImage(bytes, key);
        }
        if (texture is null)
        {
            Fail(key, typeof(ITexture), "the image could not be decoded");
            return null;
        }
        textures[key] = texture;
        return texture;
    }

    private Sprite? LoadSprite(string key)
    {
        if (sprites.TryGetValue(key, out var cached)) return cached;
        if (LoadTexture(key) is not { } texture) return null;
        var border = default(Vector4);
        var metaKey = key + SpriteMeta.Suffix;
        foreach (var source in sources)
        {
            if (!source.TryReadBytes(metaKey, out var meta)) continue;
            border = SpriteMeta.ReadBorder(metaKey, meta);
            if (AssetKey.Extension(key) == ".svg") border *= svgScale;
            break;
        }
        var sprite = new Sprite(texture, AssetKey.Stem(key), null, border);
        sprites[key] = sprite;
        return sprite;
    }

    private Template? LoadTemplate(string key)
    {
        if (templates.TryGetValue(key, out var cached)) return cached;
        if (templatesInProgress.Contains(key)) return null; // the parser reports the cycle at the including node
        if (ReadBytes(key) is not { } bytes) return null;
        templatesInProgress.Add(key);
        try
        {
            var template = TemplateParser.Parse(key, bytes, this);
            templates[key] = template;
            return template;
        }
        finally
        {
            templatesInProgress.RemoveAt(templatesInProgress.Count - 1);
        }
    }

    private void Fail(string key, Type type, string reason)
    {
        if (reported.Add((key, type))) Log.Error($"加载资源对象失败:{key} ({reason})");
    }

    private void ForgetFailures()
    {
        reported.Clear();
        foreach (var failed in templates.Where(t => t.Value is null).Select(t => t.Key).ToArray()) templates.Remove(failed);
    }
}
