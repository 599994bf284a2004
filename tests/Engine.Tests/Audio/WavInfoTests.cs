/*
 * Tests WavInfo.TryRead on files from Wav.Make, some of them damaged afterwards. The damage is
 * done at fixed offsets, which hold because the fmt chunk directly follows the 12-byte RIFF
 * header.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Tests.Audio;

public class WavInfoTests
{
    [Theory]
    [InlineData(44100, 1, 44100, 1.0)]
    [InlineData(24000, 2, 48000, 0.5)]
    public void ReadsFormatAndLength(int frames, int channels, int rate, double seconds)
    {
        Assert.True(WavInfo.TryRead(Wav.Make(frames, channels, rate), out var info));
        Assert.Equal((1, channels, rate, 16), (info.FormatTag, info.Channels, info.SampleRate, info.BitsPerSample));
        Assert.Equal(frames, info.Frames);
        Assert.Equal(seconds, info.Seconds, 6);
    }

    [Fact]
    public void SkipsOtherChunksIncludingOddSizedOnesWithTheirPadByte()
    {
        var file = Wav.Make(100, extraChunks: [("LIST", 5), ("junk", 2)]);

        Assert.True(WavInfo.TryRead(file, out var info));
        Assert.Equal(100, info.Frames);
        // DataOffset points at the first sample, so the chunk's id starts 8 bytes before it.
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, info.DataOffset - 8, 4));
    }

    [Fact]
    public void DataCutShortIsMeasuredByWhatIsThere()
    {
        // 100 mono frames take 200 bytes; 150 are left, which is 75 frames, although the header
        // still states 200.
        var file = Wav.Make(100)[..^50];

        Assert.True(WavInfo.TryRead(file, out var info));
        Assert.Equal(75, info.Frames);
    }

    [Fact]
    public void BrokenHeadersAreRefused()
    {
        var noFormat = Wav.Make(10);
        "xxxx"u8.CopyTo(noFormat.AsSpan(12));
        var hugeChunk = Wav.Make(10, extraChunks: [("LIST", 4)]);
        // The extra chunk starts at 12 + 24 = 36 and its size field is 4 bytes further on.
        BinaryPrimitives.WriteInt32LittleEndian(hugeChunk.AsSpan(36 + 4), int.MaxValue);
        var zeroChannels = Wav.Make(10);
        // Low byte of the channel count: 12 for the RIFF header plus 10 into the fmt chunk.
        zeroChannels[22] = 0;

        Assert.False(WavInfo.TryRead(noFormat, out _));
        Assert.False(WavInfo.TryRead(hugeChunk, out _));
        Assert.False(WavInfo.TryRead(zeroChannels, out _));
        Assert.False(WavInfo.TryRead("not a sound"u8, out _));
    }
}
