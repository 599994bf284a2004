/*
 * Checks how AVI files of JPEG frames are opened, counted, played and refused. TestImages.Avi
 * builds each file in memory, the test writes it to a temporary folder, and ClipFrames.Open or
 * ClipProvider.TryCreate reads it back. ClipFrames.Open gives its reason for a refusal through the
 * error argument, while TryCreate puts it in the log.
 */
using SkiaSharp;
using Zumvo.Desktop.Camera;
using Zumvo.Engine;

namespace Zumvo.Desktop.Tests.Camera;

public class MjpegAviFramesTests : IDisposable
{
    /// <summary>
    /// Pure primaries lie far enough apart that JPEG loss, allowed for by a tolerance of 10, cannot
    /// turn one into another. Lime is full green (0, 255, 0).
    /// </summary>
    private static readonly SKColor[] Colours = [SKColors.Red, SKColors.Lime, SKColors.Blue];

    private readonly ClipFolder folder = new();
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    private static byte[][] Jpegs() => [.. Colours.Select(c => TestImages.Solid(64, 36, c, SKEncodedImageFormat.Jpeg))];

    [Fact]
    public void TheJpegChunksOfTheVideoStreamPlayInOrder()
    {
        var path = folder.Write("clip.avi", TestImages.Avi(Jpegs()));
        using var frames = ClipFrames.Open(path, out var error);
        Assert.True(frames is not null, error);
        Assert.Equal(3, frames.Count);
        using var source = new ClipSource("clip", frames, 10, clock, decodeOnWorker: false);
        var picture = new byte[PortraitCrop.FrameBytes];

        source.Play();
        // Two passes over the colours also check that the clip wraps from its last chunk to its
        // first.
        foreach (var colour in Colours.Concat(Colours))
        {
            Assert.True(source.CopyFrame(picture));
            Assert.True(TestImages.Near(TestImages.At(picture, 360, 640), colour, 10), $"expected {colour}, saw {TestImages.At(picture, 360, 640)}");
            clock.Advance(0.1);
        }
    }

    [Fact]
    public void AFileCutOffWhileRecordingPlaysItsWholeChunks()
    {
        var avi = TestImages.Avi(Jpegs());
        // Cut inside the last frame chunk (the index chunk of 24 bytes follows it).
        var path = folder.Write("cut.avi", avi[..(avi.Length - 24 - 100)]);

        using var frames = ClipFrames.Open(path, out var error);

        Assert.True(frames is not null, error);
        // The header still declares three frames, so the count must come from the whole chunks
        // found.
        Assert.Equal(2, frames.Count);
    }

    [Theory]
    [InlineData("H264", "video codec 'H264' is not supported")]
    [InlineData("XVID", "video codec 'XVID' is not supported")]
    public void OtherCodecsAreRefusedByName(string codec, string message)
    {
        using var log = Log.Capture();
        // The chunks are still JPEG and only the codec tag differs, so the refusal rests on the
        // tag.
        var path = folder.Write("other.avi", TestImages.Avi(Jpegs(), codec));

        Assert.Null(ClipProvider.TryCreate(path, 30, clock));

        Assert.True(log.Contains(message), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    public static TheoryData<string, byte[], string> NotPlayable()
    {
        var empty = TestImages.Avi([]);
        // In the last case, 40 bytes hold the RIFF and LIST headers (12 each), the avih chunk
        // header (8) and only 8 of its 56 data bytes.
        return new()
        {
            { "not RIFF", "GIF89a........."u8.ToArray(), "not an AVI file" },
            { "RIFF of another kind", "RIFF\u0004\0\0\0WAVE"u8.ToArray(), "not an AVI file" },
            { "no frames", empty, "no video frames" },
            { "headers cut short", empty[..40], "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(NotPlayable))]
    public void FilesThatAreNotPlayableAviAreRefusedWithAReason(string what, byte[] bytes, string message)
    {
        var path = folder.Write("bad.avi", bytes);

        using var frames = ClipFrames.Open(path, out var error);

        Assert.True(frames is null, what);
        Assert.Contains(message, error);
    }
}
