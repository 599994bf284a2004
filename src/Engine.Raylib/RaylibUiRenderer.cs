using System.Numerics;
using Raylib_cs;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IUiRenderer"/> on Raylib's batched GL layer. The window renderer takes canvas pixels and maps
/// every vertex through the window's letterbox layout (scale and offset), so rotated and scaled geometry is
/// rasterised at its size on screen; a render target's renderer works in the target's pixels. Consecutive
/// draws with the same texture share one GL draw call. Vertex colours are straight alpha; textures are
/// premultiplied and blending is premultiplied (see <see cref="PremultipliedBlend"/>). The clip stack starts
/// empty each frame. Use on the main thread, between <see cref="RaylibWindow.BeginFrame"/> and
/// <see cref="RaylibWindow.EndFrame"/>.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer
{
    // Triangles sent between checks of the batch's room.
    private const int ChunkTriangles = 512;

    private readonly RaylibWindow? window;
    private readonly int targetWidth;
    private readonly int targetHeight;
    private readonly List<PixelRect> clips = [];
    private long frame = -1;
    private bool warnedForeignTexture;

    /// <summary>A renderer onto the window, in canvas pixels.</summary>
    public RaylibUiRenderer(RaylibWindow window) => this.window = window;

    /// <summary>A renderer onto a render target of that size, in its pixels.</summary>
    internal RaylibUiRenderer(int width, int height)
    {
        targetWidth = width;
        targetHeight = height;
    }

    /// <inheritdoc />
    public (float Width, float Height) Size =>
        window is null ? (targetWidth, targetHeight) : (window.Options.CanvasWidth, window.Options.CanvasHeight);

    /// <inheritdoc />
    public float PixelScale => Layout.Scale;

    private CanvasLayout Layout => window?.Layout ?? new CanvasLayout(targetWidth, targetHeight, 1, 0, 0);

    private PixelRect BaseClip => window?.CanvasScissor ?? new PixelRect(0, 0, targetWidth, targetHeight);

    /// <inheritdoc />
    public void DrawTriangles(ITexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        SyncFrame();
        var count = vertices.Length - vertices.Length % 3;
        if (count == 0) return;
        uint id;
        var flipY = false;
        switch (texture)
        {
            case null:
                id = Rlgl.GetTextureIdDefault(); // 1x1 white
                break;
            case IRaylibTexture own:
                id = own.TextureId;
                flipY = own.FlipY;
                if (id == 0) return; // disposed
                break;
            default:
                if (!warnedForeignTexture) Log.Warning($"a {texture.GetType().Name} is not a texture of this backend: not drawn");
                warnedForeignTexture = true;
                return;
        }

        PremultipliedBlend.Use();
        var layout = Layout;
        for (var start = 0; start < count; start += ChunkTriangles * 3)
        {
            var end = Math.Min(count, start + ChunkTriangles * 3);
            // Each triangle goes out as a quad with its last corner doubled: rlgl keeps a draw's texture
            // only in quad mode, and batches quads of one texture into one draw call.
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i += 3)
            {
                var a = vertices[i];
                var b = vertices[i + 1];
                var c = vertices[i + 2];
                // GL culls back faces; with y down, front faces turn counter-clockwise on screen (negative cross product).
                if (Cross(a.Position, b.Position, c.Position) > 0) (b, c) = (c, b);
                Emit(a, layout, flipY);
                Emit(b, layout, flipY);
                Emit(c, layout, flipY);
                Emit(c, layout, flipY);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void PushClip(RectF rect)
    {
        SyncFrame();
        var parent = clips.Count > 0 ? clips[^1] : BaseClip;
        var clip = parent.Intersect(PixelRect.FromCanvas(rect, Layout));
        clips.Add(clip);
        ScissorState.Set(clip);
    }

    /// <inheritdoc />
    public void PopClip()
    {
        SyncFrame();
        if (clips.Count == 0)
        {
            Log.Debug("PopClip without a PushClip ignored");
            return;
        }
        clips.RemoveAt(clips.Count - 1);
        ScissorState.Set(clips.Count > 0 ? clips[^1] : BaseClip);
    }

    /// <summary>Empties the clip stack and clips to the whole drawing area (a render target does this per render).</summary>
    internal void ResetClip()
    {
        clips.Clear();
        ScissorState.Set(BaseClip);
    }

    private void SyncFrame()
    {
        if (window is null || window.FrameNumber == frame) return;
        frame = window.FrameNumber;
        clips.Clear();
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void Emit(in UiVertex v, in CanvasLayout layout, bool flipY)
    {
        var c = v.Color.ToRaylibPremultiplied();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, flipY ? 1 - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(layout.OffsetX + v.Position.X * layout.Scale, layout.OffsetY + v.Position.Y * layout.Scale);
    }
}
