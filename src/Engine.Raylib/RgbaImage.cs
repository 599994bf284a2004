using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>An image read back into memory as 8-bit RGBA rows, top row first.</summary>
public sealed class RgbaImage
{
    private RgbaImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Decodes an image file (PNG and the other formats Raylib reads); needs no window. None, with a log line, when it cannot.</summary>
    public static unsafe RgbaImage? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"image {path} not found");
            return null;
        }
        RaylibTraceLog.Install();
        var image = RL.LoadImage(path);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"image {path} could not be decoded");
                return null;
            }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
