using System.Runtime.InteropServices;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// A texture replaced whole, often (camera frames): one GPU texture and one staging buffer for its whole
/// life. Takes straight RGBA; opaque frames go up as they are, others are premultiplied first. Main thread only.
/// </summary>
internal sealed unsafe class RaylibDynamicTexture : IDynamicTexture, IRaylibTexture
{
    private readonly RaylibTexture texture;
    private byte[]? staging;

    private RaylibDynamicTexture(RaylibTexture texture) => this.texture = texture;

    public int Width => texture.Width;

    public int Height => texture.Height;

    public uint TextureId => texture.TextureId;

    public bool FlipY => false;

    /// <summary>A transparent texture of that size; none, with a log line, when it cannot be made.</summary>
    public static RaylibDynamicTexture? Create(int width, int height)
    {
        if (!RaylibTexture.CheckSize(width, height, out var reason))
        {
            Log.Error($"dynamic texture not made: {reason}");
            return null;
        }
        // The transparent start lives in native memory only for the upload, not as garbage on the large-object heap.
        var bytes = (nuint)width * (nuint)height * 4;
        var zeros = NativeMemory.AllocZeroed(bytes);
        try
        {
            var t = RaylibTexture.FromPixels(new ReadOnlySpan<byte>(zeros, (int)bytes), width, height, mipmaps: false, $"dynamic {width}x{height}");
            return t is null ? null : new RaylibDynamicTexture(t);
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
    }

    public bool Update(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            Log.Warning($"dynamic texture {Width}x{Height} not updated: got {rgba.Length} bytes, expected {Width * Height * 4}");
            return false;
        }
        if (texture.TextureId == 0) return false;
        if (PixelAlpha.IsOpaque(rgba))
        {
            texture.Update(rgba);
        }
        else
        {
            staging ??= new byte[rgba.Length];
            PixelAlpha.Premultiply(rgba, staging);
            texture.Update(staging);
        }
        return true;
    }

    public void Dispose() => texture.Dispose();
}
