/*
 * Builds WAVE files in memory for the audio tests. Make collects the fmt chunk, then the extra
 * chunks, then the data chunk, and joins them behind a 12-byte RIFF header whose size is known
 * only once the chunks are complete.
 */
using System.Buffers.Binary;

namespace Zumvo.Engine.Tests.Audio;

/// <summary>Small WAVE files built byte by byte, with optional extra chunks before the samples.</summary>
internal static class Wav
{
    /// <summary>A 16-bit PCM file of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Make(int frames, int channels = 1, int rate = 44100, params (string Id, int Size)[] extraChunks)
    {
        var chunks = new List<byte[]>();
        var fmt = new byte[24];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 16);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(8), 1);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(10), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(16), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(20), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(22), 16);
        chunks.Add(fmt);
        foreach (var (id, size) in extraChunks)
        {
            // A chunk takes an even number of bytes, but its size field leaves out the pad: size 5
            // gives 8 + 5 + 1 = 14 bytes with 5 written in the field.
            var c = new byte[8 + size + (size & 1)];
            System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
            BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), size);
            chunks.Add(c);
        }
        var dataLength = frames * channels * 2;
        var data = new byte[8 + dataLength];
        "data"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), dataLength);
        chunks.Add(data);

        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // Counts "WAVE" and the chunks but not the first 8 bytes: Make(10) is 64 bytes long and
        // stores 56.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }
}
