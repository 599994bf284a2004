using SkiaSharp;

namespace Zumvo.Desktop.Tests.Screens;

/// <summary>An image as straight 8-bit RGBA rows, top row first; PNG files are read and written with Skia (which the engine already uses).</summary>
internal sealed class ScreenImage
{
    public ScreenImage(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels is not null && pixels.Length != width * height * 4) throw new ArgumentException($"{pixels.Length} bytes for {width}x{height} RGBA", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Sets every pixel of the rectangle (clipped to the image) to one colour.</summary>
    public ScreenImage Fill(PixelBox box, byte r, byte g, byte b, byte a = 255)
    {
        var clipped = box.Intersect(new PixelBox(0, 0, Width, Height));
        for (var y = clipped.Top; y < clipped.Bottom; y++)
        {
            for (var x = clipped.Left; x < clipped.Right; x++)
            {
                var i = (y * Width + x) * 4;
                (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = (r, g, b, a);
            }
        }
        return this;
    }

    /// <summary>Decodes a PNG (or another format Skia reads).</summary>
    public static unsafe ScreenImage Load(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not an image Skia can read");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = new ScreenImage(info.Width, info.Height);
        SKCodecResult result;
        fixed (byte* p = image.Pixels) result = codec.GetPixels(info, (IntPtr)p);
        if (result != SKCodecResult.Success) throw new InvalidDataException($"{path} not decoded: {result}");
        return image;
    }

    /// <summary>Writes the image as a PNG, creating the folder.</summary>
    public unsafe void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException($"{Width}x{Height} not encoded as PNG");
            using var file = File.Create(path);
            data.SaveTo(file);
        }
    }
}
