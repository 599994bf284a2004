using System.Buffers.Binary;
using System.Text;
using SkiaSharp;
using Zumvo.Desktop.Camera;

namespace Zumvo.Desktop.Tests.Camera;

/// <summary>Small frames made in the test: encoded images, bitmap files and AVI files.</summary>
internal static class TestImages
{
    /// <summary>A PNG or JPEG of <paramref name="width"/> × <paramref name="height"/> painted by <paramref name="draw"/>.</summary>
    public static byte[] Encode(int width, int height, Action<SKCanvas> draw, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap)) draw(canvas);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>A frame of one colour.</summary>
    public static byte[] Solid(int width, int height, SKColor color, SKEncodedImageFormat format = SKEncodedImageFormat.Png) =>
        Encode(width, height, c => c.Clear(color), format);

    /// <summary>A frame whose upper half is <paramref name="top"/> and lower half <paramref name="bottom"/>.</summary>
    public static byte[] TopBottom(int width, int height, SKColor top, SKColor bottom, SKEncodedImageFormat format = SKEncodedImageFormat.Png) =>
        Encode(width, height, c =>
        {
            c.Clear(bottom);
            using var paint = new SKPaint { Color = top };
            c.DrawRect(0, 0, width, height / 2f, paint);
        }, format);

    /// <summary>A bitmap file (14-byte file header, 40-byte info header, pixels) of 24 or 32 bits a pixel, each
    /// pixel from <paramref name="pixel"/>(x, y) with y counted from the top of the picture.</summary>
    public static byte[] BitmapFile(int width, int height, int bitCount, bool topDown, Func<int, int, SKColor> pixel, bool tightRows = false)
    {
        var bpp = bitCount / 8;
        var stride = tightRows ? width * bpp : (width * bpp + 3) & ~3;
        var offset = 14 + 40;
        var bytes = new byte[offset + stride * height];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), offset);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), topDown ? -height : height);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(28), (short)bitCount);
        for (var y = 0; y < height; y++)
        {
            var row = offset + (topDown ? y : height - 1 - y) * stride;
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var at = row + x * bpp;
                bytes[at] = c.Blue;
                bytes[at + 1] = c.Green;
                bytes[at + 2] = c.Red;
                if (bpp == 4) bytes[at + 3] = 255;
            }
        }
        return bytes;
    }

    /// <summary>
    /// An AVI file with an audio stream first (so video is stream 1), a JUNK chunk, and one '01dc' chunk per JPEG
    /// interleaved with '00wb' audio chunks, as capture programs write them.
    /// </summary>
    public static byte[] Avi(IReadOnlyList<byte[]> frames, string codec = "MJPG", int width = 64, int height = 36)
    {
        var w = new RiffWriter();
        w.Begin("RIFF", "AVI ");
        w.Begin("LIST", "hdrl");
        w.Chunk("avih", Ints(33333, 0, 0, 0x10, frames.Count, 0, 2, 0, width, height, 0, 0, 0, 0));
        w.Begin("LIST", "strl");
        w.Chunk("strh", [.. Ascii("auds"), .. new byte[52]]);
        w.Chunk("strf", new byte[18]);
        w.End();
        w.Begin("LIST", "strl");
        w.Chunk("strh", [.. Ascii("vids"), .. Ascii(codec), .. Ints(0, 0, 0, 1, 30, 0, frames.Count, 0, -1, 0, 0, 0)]);
        w.Chunk("strf", Ints(40, width, height, 0x00180001, BinaryPrimitives.ReadInt32LittleEndian(Ascii(codec)), width * height * 3, 0, 0, 0, 0));
        w.End();
        w.End();
        w.Chunk("JUNK", new byte[7]);
        w.Begin("LIST", "movi");
        foreach (var f in frames)
        {
            w.Chunk("00wb", new byte[5]);
            w.Chunk("01dc", f);
        }
        w.End();
        w.Chunk("idx1", new byte[16]);
        w.End();
        return w.ToArray();
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    private static byte[] Ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    /// <summary>The colour at (x, y) of a portrait picture.</summary>
    public static SKColor At(ReadOnlySpan<byte> rgba, int x, int y)
    {
        var i = (y * PortraitCrop.Width + x) * 4;
        return new SKColor(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>True when every channel of <paramref name="a"/> is within <paramref name="tolerance"/> of <paramref name="b"/>.</summary>
    public static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private sealed class RiffWriter
    {
        private readonly MemoryStream stream = new();
        private readonly Stack<long> open = new();

        public void Begin(string id, string type)
        {
            stream.Write(Ascii(id));
            open.Push(stream.Position);
            stream.Write(new byte[4]);
            stream.Write(Ascii(type));
        }

        public void End()
        {
            var sizeAt = open.Pop();
            var end = stream.Position;
            stream.Position = sizeAt;
            stream.Write(Ints((int)(end - sizeAt - 4)));
            stream.Position = end;
        }

        public void Chunk(string id, byte[] data)
        {
            stream.Write(Ascii(id));
            stream.Write(Ints(data.Length));
            stream.Write(data);
            if (data.Length % 2 == 1) stream.WriteByte(0);
        }

        public byte[] ToArray() => stream.ToArray();
    }
}
