namespace Zumvo.Engine;

/// <summary>
/// An open camera (webcam, recorded clip or simulated body). Frames may arrive on another thread; every member
/// here is safe to call from the main thread at any time. Pixels are 8-bit RGBA, rows top to bottom.
/// </summary>
public interface ICameraSource : IDisposable
{
    string DeviceName { get; }

    /// <summary>Width of the frames delivered now, in pixels (0 before the first frame).</summary>
    int Width { get; }

    /// <summary>Height of the frames delivered now, in pixels (0 before the first frame).</summary>
    int Height { get; }

    /// <summary>Clockwise rotation that turns a frame upright: 0, 90, 180 or 270.</summary>
    int RotationAngle { get; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> while the device works.</summary>
    bool IsPlaying { get; }

    /// <summary>Number of frames received so far; a change means a new frame.</summary>
    long FrameCount { get; }

    void Play();

    void Stop();

    /// <summary>Copies the newest frame into <paramref name="rgba"/>; false (nothing copied) when its length is not
    /// Width × Height × 4 or no frame has arrived.</summary>
    bool CopyFrame(Span<byte> rgba);

    /// <summary>Copies a block of the newest frame (in the frame's own pixels) as RGBA rows; false when the block
    /// lies outside the frame or the buffer is too small.</summary>
    bool ReadBlock(int x, int y, int width, int height, Span<byte> rgba);
}
