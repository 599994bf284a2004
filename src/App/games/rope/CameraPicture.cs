using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The camera picture on a display image: a dynamic texture of the camera's size, refreshed from each new
/// frame without allocating (a new texture only when the size changes).
/// </summary>
internal sealed class CameraPicture : IDisposable
{
    private IDynamicTexture? texture;
    private byte[] pixels = [];
    private long shownFrame = -1;
    private (int Width, int Height) failedAt;

    /// <summary>True once a camera frame was put on the texture.</summary>
    public bool HasPicture => texture is not null && shownFrame >= 0;

    /// <summary>Puts the camera's newest frame on <paramref name="image"/> when the camera has one that is not shown yet.</summary>
    public void Refresh(ICameraSource cam, RawImage image, World world)
    {
        var count = cam.FrameCount;
        if (count == shownFrame) return;
        int w = cam.Width, h = cam.Height;
        if (w <= 0 || h <= 0) return;
        if ((texture is null || texture.Width != w || texture.Height != h) && !Make(w, h, image, world)) return;
        if (!cam.CopyFrame(pixels) || !texture!.Update(pixels)) return;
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
        pixels = new byte[w * h * 4];
        image.Texture = made;
        image.Color = Color.White;
        return true;
    }
}
