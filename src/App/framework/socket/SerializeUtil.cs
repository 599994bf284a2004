using System.Runtime.InteropServices;

namespace Plinth;

/// <summary>Copies a plain record to and from its packed byte layout (fields in declaration order, this machine's byte order).</summary>
public static class SerializeUtil
{
    public static byte[] ToPtr<T>(T record) where T : unmanaged
    {
        var bytes = new byte[Marshal.SizeOf<T>()];
        MemoryMarshal.Write(bytes, in record);
        return bytes;
    }

    /// <summary>The record in the first bytes of <paramref name="bytes"/>; throws when they are fewer than its size.</summary>
    public static T FromPtr<T>(ReadOnlySpan<byte> bytes) where T : unmanaged => MemoryMarshal.Read<T>(bytes);
}
