/*
 * Checks that AudioSniffer.Sniff finds the encoding from the bytes alone, as it is given no file
 * name. Cases pairs byte samples with the expected format, and foreign, empty or cut-off data must
 * come back as Unknown.
 */
namespace Zumvo.Engine.Tests.Audio;

public class AudioSnifferTests
{
    /// <summary>
    /// The second byte holds the layer bits: 0xFB has 01 (layer III) and 0xFD has 10 (layer II).
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat> Cases() => new()
    {
        { "wave", Wav.Make(10), AudioFormat.Wav },
        { "ogg", [.. "OggS"u8, 0, 2, 0, 0], AudioFormat.Ogg },
        { "mp3 with an ID3 tag", [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0, 0], AudioFormat.Mp3 },
        { "bare mp3 frame (MPEG-1 layer III, 128 kb/s, 44.1 kHz)", [0xFF, 0xFB, 0x90, 0x64], AudioFormat.Mp3 },
        { "MPEG layer II frame", [0xFF, 0xFD, 0x90, 0x64], AudioFormat.Unknown },
        { "frame with the bad bit-rate index", [0xFF, 0xFB, 0xF0, 0x64], AudioFormat.Unknown },
        { "RIFF that is not WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], AudioFormat.Unknown },
        { "PNG", [0x89, .. "PNG"u8, 13, 10, 26, 10], AudioFormat.Unknown },
        { "empty", [], AudioFormat.Unknown },
        { "cut-off header", [.. "RIFF"u8, 0, 0], AudioFormat.Unknown },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RecognisesTheEncodingByContent(string what, byte[] data, AudioFormat expected)
    {
        Assert.True(expected == AudioSniffer.Sniff(data), what);
    }
}
