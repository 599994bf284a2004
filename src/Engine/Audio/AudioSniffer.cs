namespace Zumvo.Engine;

/// <summary>Recognises a clip's encoding from its first bytes, so a key ending in ".mp3" may hold WAV data.</summary>
public static class AudioSniffer
{
    /// <summary>The encoding of <paramref name="data"/>, or <see cref="AudioFormat.Unknown"/>.</summary>
    public static AudioFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (data.Length >= 4 && IsMpegFrameHeader(data)) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>The file extension the decoders expect for a format (".wav"), or "" for an unknown one.</summary>
    public static string Extension(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => "",
    };

    // 11 sync bits, then a version other than "reserved", layer III, a bit-rate index other than "bad" and a
    // sample-rate index other than "reserved".
    private static bool IsMpegFrameHeader(ReadOnlySpan<byte> h) =>
        h[0] == 0xFF && (h[1] & 0xE0) == 0xE0
        && ((h[1] >> 3) & 0x03) != 0x01
        && ((h[1] >> 1) & 0x03) == 0x01
        && (h[2] >> 4) != 0x0F
        && ((h[2] >> 2) & 0x03) != 0x03;
}
