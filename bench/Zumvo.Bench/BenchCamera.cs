/*
 * Builds one RGBA pattern at construction and copies it out on request, raising FrameCount on each
 * start and each successful copy, playing or not.
 */
using Zumvo.Engine;

namespace Zumvo.Bench;

/// <summary>A camera that plays one still picture of a fixed size; every copy counts as a new frame.</summary>
internal sealed class BenchCamera(string name, int width, int height, int angle) : ICameraSource
{
    private readonly byte[] pixels = MakePicture(width, height);

    public string DeviceName { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int RotationAngle { get; } = angle;
    public bool IsPlaying { get; private set; }
    public long FrameCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        FrameCount++;
    }

    public void Stop() => IsPlaying = false;

    public bool CopyFrame(Span<byte> rgba)
    {
        // The buffer must hold exactly width * height * 4 bytes; otherwise nothing is copied or
        // counted.
        if (rgba.Length != pixels.Length) return false;
        pixels.CopyTo(rgba);
        FrameCount++;
        return true;
    }

    public bool ReadBlock(int x, int y, int w, int h, Span<byte> rgba) => false;

    public void Dispose() { }

    private static byte[] MakePicture(int width, int height)
    {
        var picture = new byte[width * height * 4];
        // The cast keeps the low eight bits, so byte 9 becomes 279 - 256 = 23.
        for (var i = 0; i < picture.Length; i++) picture[i] = (byte)(i * 31);
        return picture;
    }
}
