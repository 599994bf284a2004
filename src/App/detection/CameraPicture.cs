using Zumvo.Engine;

/// <summary>
/// The camera picture on a display image: a dynamic texture of the camera's size, refreshed from each new frame
/// of the panel's frame buffer without a copy of its own (a new texture only when the size changes).
/// </summary>
internal sealed class CameraPicture : IDisposable
{
    private IDynamicTexture? texture;
    private long shownFrame = -1;
    private (int Width, int Height) failedAt;

    /// <summary>True once a camera frame was put on the texture.</summary>
    public bool HasPicture => texture is not null && shownFrame >= 0;

    /// <summary>Puts the frame in <paramref name="frame"/> on <paramref name="image"/> when it is not shown yet.</summary>
    public void Refresh(FrameBuffer frame, RawImage image, World world)
    {
        var count = frame.FrameNumber;
        if (count < 0 || count == shownFrame || frame.Pixels is not { } pixels) return;
        int w = frame.Width, h = frame.Height;
        if ((texture is null || texture.Width != w || texture.Height != h) && !Make(w, h, image, world)) return;
        if (!texture!.Update(pixels)) return;
        shownFrame = count;
    }

    public void Dispose()
    {
        texture?.Dispose();
        texture = null;
    }

    private bool Make(int w, int h, RawImage image, World world)
    {
        if (failedAt == (w, h)) return false;
        var graphics = world.GetService<IGraphics>();
        IDynamicTexture? made = null;
        try
        {
            made = graphics?.CreateDynamicTexture(w, h);
        }
        catch (Exception e)
        {
            Log.Warning($"camera picture texture {w} x {h} failed: {e.Message}");
        }
        if (made is null)
        {
            failedAt = (w, h);
            if (graphics is null) Log.Warning("no graphics: the camera picture is not shown");
            return false;
        }
        texture?.Dispose();
        texture = made;
        image.Texture = made;
        image.Color = Color.White;
        return true;
    }
}
