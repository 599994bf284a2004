/*
 * Builds a complete WAV image in memory. Encode sizes the buffer from the frame count, fills a
 * 44-byte header, then passes samples in frame order to Write, which quantises each one and
 * advances the shared offset. The buffer size, header lengths and number of writes must agree.
 */
using System.Buffers.Binary;

namespace Zumvo.SoundSynth;

/// <summary>Writes a <see cref="Signal"/> as a 16-bit PCM RIFF/WAVE file.</summary>
internal static class WavFile
{
    /// <summary>The file's bytes: mono (the two sides averaged) or stereo, with TPDF dither.</summary>
    public static byte[] Encode(Signal signal, bool stereo, int seed = 1)
    {
        var channels = stereo ? 2 : 1;
        var dataLength = signal.Frames * channels * 2;
        var bytes = new byte[44 + dataLength];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Signal.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Signal.Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);

        // Seeded, so the same signal and seed repeat the same dither.
        var random = new Random(seed);
        var at = 44;
        for (var i = 0; i < signal.Frames; i++)
        {
            if (stereo)
            {
                Write(s, ref at, signal.Left[i], random);
                Write(s, ref at, signal.Right[i], random);
            }
            else
            {
                Write(s, ref at, (signal.Left[i] + signal.Right[i]) * 0.5f, random);
            }
        }
        return bytes;
    }

    private static void Write(Span<byte> s, ref int at, float v, Random random)
    {
        // The difference of two uniform draws is triangular, within ±1 quantisation step.
        var dither = random.NextDouble() - random.NextDouble();
        // Clamping follows the dither because 1.0 with dither 0.6 rounds to 32768, which does not
        // fit a short.
        var q = Math.Clamp(Math.Round(v * 32767.0 + dither), -32767, 32767);
        BinaryPrimitives.WriteInt16LittleEndian(s[at..], (short)q);
        at += 2;
    }
}
