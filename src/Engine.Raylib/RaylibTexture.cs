using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// A Raylib texture holding premultiplied RGBA, clamped at its edges and filtered bilinearly (trilinearly
/// with mipmaps). Create, draw and dispose on the main thread while the window is open: Dispose unloads the
/// GPU texture, and a texture never disposed stays allocated until the window closes.
/// </summary>
internal sealed class RaylibTexture : ITexture, IRaylibTexture
{
    /// <summary>Largest side accepted for any texture.</summary>
    public const int MaxSide = 8192;

    private Texture2D texture;
    private bool disposed;

    private RaylibTexture(Texture2D texture, string name)
    {
        this.texture = texture;
        Name = name;
    }

    public string Name { get; }

    public int Width => texture.Width;

    public int Height => texture.Height;

    public uint TextureId => disposed ? 0 : texture.Id;

    public bool FlipY => false;

    internal Texture2D Texture => texture;

    /// <summary>True when a texture of that size may be made; otherwise false with the reason.</summary>
    public static bool CheckSize(int width, int height, out string reason)
    {
        reason = "";
        if (width is > 0 and <= MaxSide && height is > 0 and <= MaxSide) return true;
        reason = $"size {width}x{height} is outside 1..{MaxSide}";
        return false;
    }

    /// <summary>True when a GL context exists to make textures in; otherwise logs why <paramref name="what"/> is not made.</summary>
    public static bool CheckContext(string what)
    {
        if (RL.IsWindowReady()) return true;
        Log.Error($"{what} not made: textures need an open window");
        return false;
    }

    /// <summary>Uploads premultiplied RGBA rows (top row first); none, with a log line, when it cannot.</summary>
    public static RaylibTexture? FromPixels(ReadOnlySpan<byte> premultipliedRgba, int width, int height, bool mipmaps, string name)
    {
        if (!CheckSize(width, height, out var reason))
        {
            Log.Error($"texture {name} not made: {reason}");
            return null;
        }
        if (premultipliedRgba.Length != width * height * 4)
        {
            Log.Error($"texture {name} not made: {premultipliedRgba.Length} bytes for {width}x{height} RGBA");
            return null;
        }
        if (!CheckContext($"texture {name}")) return null;
        var t = Upload(premultipliedRgba, width, height);
        if (t.Id == 0)
        {
            Log.Error($"texture {name} could not be uploaded");
            return null;
        }
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        if (mipmaps && (width > 1 || height > 1))
        {
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
        {
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        return new RaylibTexture(t, name);
    }

    /// <summary>Replaces a rectangle of the texture with premultiplied RGBA rows (no reallocation).</summary>
    public void Update(int x, int y, int width, int height, ReadOnlySpan<byte> premultipliedRgba)
    {
        if (disposed) return;
        RL.UpdateTextureRec(texture, new Raylib_cs.Rectangle(x, y, width, height), premultipliedRgba);
    }

    /// <summary>Replaces every pixel with premultiplied RGBA rows (no reallocation).</summary>
    public void Update(ReadOnlySpan<byte> premultipliedRgba)
    {
        if (disposed) return;
        RL.UpdateTexture(texture, premultipliedRgba);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (RL.IsWindowReady()) RL.UnloadTexture(texture);
    }

    private static unsafe Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }
}
