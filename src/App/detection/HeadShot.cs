using System.Numerics;
using System.Runtime.InteropServices;
using Zumvo.Engine;

/// <summary>
/// The user's head as a camera panel follows it, and the square head-and-shoulders picture cut from the camera
/// frame for the share card. The head box is taken from key points 0 (top of the head) and 1 (bottom) when both
/// are usable; the crop is twice its side, kept inside the picture.
/// </summary>
public sealed class HeadShot : IDisposable
{
    /// <summary>Side of the head picture's crop in head-box sides.</summary>
    public const int extendFactor = 2;

    /// <summary>Key points 0 and 1 of the last usable head.</summary>
    public Vector2 ptHeadTop;
    public Vector2 ptHeadBottom;

    /// <summary>Square head box in upright-picture pixels; zero until a head is seen.</summary>
    public RectF rectHead;

    /// <summary>The crop of the last head picture, in upright-picture pixels.</summary>
    public RectF rectScreenshot;

    /// <summary>The last head picture, for the share card; none until one was cut (or without graphics).</summary>
    public ITexture? renderTexture { get; private set; }

    /// <summary>The pixels of the last head picture (RGBA, rows top to bottom) for encoding; none until one was cut.</summary>
    public (byte[] Rgba, int Width, int Height)? renderPicture { get; private set; }

    /// <summary>Takes the head box from key points 0 and 1 when both are usable; otherwise the box keeps its last value.</summary>
    public void SetHeadRect(FTBodyPoint[]? bodyPoints)
    {
        if (bodyPoints is not { Length: >= 2 }) return;
        var top = bodyPoints[0];
        var bottom = bodyPoints[1];
        if (!(top.confidence > 0.15f && bottom.confidence > 0.15f)) return;
        ptHeadTop = new Vector2(top.x, top.y);
        ptHeadBottom = new Vector2(bottom.x, bottom.y);
        var side = MathF.Max(MathF.Abs(bottom.y - top.y), MathF.Abs(bottom.x - top.x));
        var centre = (ptHeadTop + ptHeadBottom) / 2;
        rectHead = new RectF(centre.X - side / 2, centre.Y - side / 2, side, side);
    }

    /// <summary>
    /// Cuts the head picture out of <paramref name="cam"/>'s current frame into <see cref="renderTexture"/> (made
    /// with <paramref name="graphics"/>) and <see cref="renderPicture"/>; the middle of the frame when no head was
    /// seen. Nothing unless the camera plays.
    /// </summary>
    public void TakeScreenshot(ICameraSource? cam, IGraphics? graphics)
    {
        if (cam is not { IsPlaying: true }) return;
        int cw = cam.Width, ch = cam.Height, angle = cam.RotationAngle;
        var (a, b) = HeadPicture.UprightSize(cw, ch, angle);
        rectScreenshot = HeadPicture.Crop(rectHead, a, b, extendFactor);
        var r = HeadPicture.ToCamera(rectScreenshot, angle, cw, ch);
        if (r.Width * r.Height == 0) r = HeadPicture.CentredSquare(cw, ch);
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"head picture: nothing to cut from a {cw} x {ch} camera");
            return;
        }
        var block = new byte[w * h * 4];
        if (!cam.ReadBlock(x, y, w, h, block))
        {
            Log.Warning($"head picture: the camera could not give the block ({x}, {y}, {w}, {h})");
            return;
        }
        var upright = HeadPicture.TurnUpright(MemoryMarshal.Cast<byte, uint>(block), w, h, angle);
        var quarter = angle is 90 or 270;
        Store(MemoryMarshal.AsBytes(upright.AsSpan()).ToArray(), quarter ? h : w, quarter ? w : h, graphics);
    }

    public void Dispose()
    {
        renderTexture?.Dispose();
        renderTexture = null;
    }

    private void Store(byte[] rgba, int width, int height, IGraphics? graphics)
    {
        renderPicture = (rgba, width, height);
        renderTexture?.Dispose();
        renderTexture = null;
        try
        {
            if (graphics?.CreateDynamicTexture(width, height) is { } texture)
            {
                texture.Update(rgba);
                renderTexture = texture;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"head picture texture {width} x {height} failed: {e.Message}");
        }
    }
}
