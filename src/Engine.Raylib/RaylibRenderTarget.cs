using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// An off-screen canvas on a Raylib render texture. Its pixels are premultiplied like every texture of the
/// backend; GL keeps its rows bottom-up, which <see cref="ReadPixels"/> and drawing it as a texture undo.
/// Render targets do not nest. Main thread only, while the window is open.
/// </summary>
internal sealed class RaylibRenderTarget : IRenderTarget, IRaylibTexture
{
    private static RaylibRenderTarget? rendering;

    private readonly RenderTexture2D target;
    private readonly RaylibUiRenderer renderer;
    private bool disposed;

    private RaylibRenderTarget(RenderTexture2D target)
    {
        this.target = target;
        renderer = new RaylibUiRenderer(target.Texture.Width, target.Texture.Height);
    }

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    public uint TextureId => disposed ? 0 : target.Texture.Id;

    public bool FlipY => true;

    /// <summary>A target of that size; none, with a log line, when it cannot be made.</summary>
    public static RaylibRenderTarget? Create(int width, int height)
    {
        if (!RaylibTexture.CheckSize(width, height, out var reason))
        {
            Log.Error($"render target not made: {reason}");
            return null;
        }
        if (!RaylibTexture.CheckContext($"render target {width}x{height}")) return null;
        var target = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(target))
        {
            Log.Error($"render target {width}x{height} could not be made");
            return null;
        }
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return new RaylibRenderTarget(target);
    }

    public void Render(Color clear, Action<IUiRenderer> draw)
    {
        if (disposed) return;
        if (rendering is not null)
        {
            Log.Error("render target not drawn: another render target is being drawn (they do not nest)");
            return;
        }
        var outerScissor = ScissorState.Current;
        ScissorState.Clear(); // draws what the window batched, with its clip, and lets the clear reach every pixel
        RL.BeginTextureMode(target);
        rendering = this;
        try
        {
            RL.ClearBackground(clear.ToRaylibPremultiplied());
            PremultipliedBlend.Use();
            renderer.ResetClip();
            draw(renderer);
        }
        finally
        {
            ScissorState.Clear();
            RL.EndTextureMode();
            rendering = null;
            ScissorState.Restore(outerScissor);
        }
    }

    public unsafe byte[] ReadPixels()
    {
        if (disposed) return [];
        int w = Width, h = Height, stride = w * 4;
        var data = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            Log.Error($"render target {w}x{h} could not be read back");
            return [];
        }
        var pixels = new byte[stride * h];
        try
        {
            for (var y = 0; y < h; y++)
            {
                new ReadOnlySpan<byte>(data + (h - 1 - y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
            }
        }
        finally
        {
            RL.MemFree(data);
        }
        PixelAlpha.Unpremultiply(pixels);
        return pixels;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (RL.IsWindowReady()) RL.UnloadRenderTexture(target);
    }
}
