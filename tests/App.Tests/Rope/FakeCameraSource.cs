using Zumvo.Engine;

namespace Zumvo.Tests.Rope;

/// <summary>A camera whose frames are a buffer the test paints; a frame "arrives" with <see cref="Deliver"/>
/// (and on <see cref="Play"/>). Counts copies asked for with a buffer of the wrong size.</summary>
internal sealed class FakeCameraSource : ICameraSource
{
    private byte[] pixels = [];

    public FakeCameraSource(string name, int width, int height, int angle = 0)
    {
        DeviceName = name;
        RotationAngle = angle;
        Resize(width, height);
    }

    public string DeviceName { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RotationAngle { get; set; }
    public bool IsPlaying { get; private set; }
    public long FrameCount { get; private set; }
    public bool DeliverOnPlay { get; set; } = true;
    public int WrongSizeCopies { get; private set; }
    public int Copies { get; private set; }
    public int Plays { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>The camera now delivers frames of another size (a new frame arrives).</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        if (FrameCount > 0) FrameCount++;
    }

    /// <summary>Paints every pixel from its frame coordinates.</summary>
    public void Paint(Func<int, int, uint> colour)
    {
        var view = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                view[y * Width + x] = colour(x, y);
    }

    public void Deliver() => FrameCount++;

    public void Play()
    {
        IsPlaying = true;
        Plays++;
        if (DeliverOnPlay) FrameCount++;
    }

    public void Stop() => IsPlaying = false;

    public bool CopyFrame(Span<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            WrongSizeCopies++;
            return false;
        }
        if (FrameCount == 0) return false;
        pixels.CopyTo(rgba);
        Copies++;
        return true;
    }

    public bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height || rgba.Length < width * height * 4) return false;
        for (var row = 0; row < height; row++)
            pixels.AsSpan(((y + row) * Width + x) * 4, width * 4).CopyTo(rgba[(row * width * 4)..]);
        return true;
    }

    public void Dispose() => Disposed = true;
}
