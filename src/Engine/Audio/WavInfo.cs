using System.Buffers.Binary;

namespace Zumvo.Engine;

/// <summary>The format of a RIFF/WAVE clip, read from its header chunks.</summary>
/// <param name="FormatTag">1 for integer PCM, 3 for float, 0xFFFE for the extensible header.</param>
/// <param name="Channels">Interleaved channels (1 mono, 2 stereo).</param>
/// <param name="SampleRate">Frames per second.</param>
/// <param name="BitsPerSample">Bits of one sample of one channel.</param>
/// <param name="DataOffset">Where the sample bytes begin.</param>
/// <param name="DataLength">Length of the sample bytes (cut to what the data holds).</param>
public readonly record struct WavInfo(int FormatTag, int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Number of frames (one sample per channel).</summary>
    public long Frames => Channels > 0 && BitsPerSample >= 8 ? DataLength / (Channels * (BitsPerSample / 8)) : 0;

    /// <summary>Length of the clip in seconds.</summary>
    public double Seconds => SampleRate > 0 ? (double)Frames / SampleRate : 0;

    /// <summary>Reads the "fmt " and "data" chunks; false when <paramref name="data"/> is not a readable WAVE file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out WavInfo info)
    {
        info = default;
        if (AudioSniffer.Sniff(data) != AudioFormat.Wav) return false;
        var fmt = default(WavInfo?);
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) return false;
                var f = data.Slice(body, 16);
                fmt = new WavInfo(
                    BinaryPrimitives.ReadUInt16LittleEndian(f),
                    BinaryPrimitives.ReadUInt16LittleEndian(f[2..]),
                    (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue),
                    BinaryPrimitives.ReadUInt16LittleEndian(f[14..]),
                    0, 0);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (fmt is not { } known || known.Channels == 0 || known.SampleRate == 0) return false;
                var length = (int)Math.Min(size, (uint)(data.Length - body));
                info = known with { DataOffset = body, DataLength = length };
                return true;
            }
            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            if (next > data.Length) return false;
            pos = (int)next;
        }
        return false;
    }
}
