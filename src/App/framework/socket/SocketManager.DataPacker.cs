using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Zumvo.Engine;

namespace Plinth;

public sealed partial class SocketManager
{
    /// <summary>
    /// Frames packets (a 6-byte little-endian head: 16-bit body length, 32-bit message id; then the body) and cuts a
    /// received byte stream back into them, handing each whole packet to its dispatch. A head with a negative length,
    /// a length over <see cref="MaxBodyLength"/> or a negative (local) message id makes the stream unusable:
    /// <see cref="UnPack"/> says so, drops what it held and dispatches nothing more of that data. One per connection
    /// or datagram; not for two threads at once.
    /// </summary>
    public sealed class DataPacker(Action<int, byte[]> dispatch)
    {
        /// <summary>Size of the head.</summary>
        public const int HeadSize = 6;

        /// <summary>Largest body the 16-bit length can describe.</summary>
        public const int MaxBody = short.MaxValue;

        /// <summary>The head's fields, in their order on the wire.</summary>
        [StructLayout(LayoutKind.Sequential, Pack = 1)]
        public struct PackHead
        {
            public short BodyLength;
            public int MsgID;
        }

        /// <summary>Received bytes that do not yet form a whole packet.</summary>
        public byte[] LeftBytes { get; private set; } = [];

        /// <summary>Longest body taken; a longer one refuses the stream (at most <see cref="MaxBody"/>).</summary>
        public int MaxBodyLength { get; init; } = MaxBody;

        /// <summary>The head then the body (none counts as empty); none, with an error line, for a body longer than <see cref="MaxBody"/> or a negative id.</summary>
        public static byte[]? Packer(int msgID, byte[]? bodyData)
        {
            var body = bodyData ?? [];
            if (body.Length > MaxBody || msgID < 0)
            {
                Log.Error("消息无法打包：ID " + msgID.ToString(CultureInfo.InvariantCulture) + "，大小 " + body.Length.ToString(CultureInfo.InvariantCulture) + "字节");
                return null;
            }
            var packet = new byte[HeadSize + body.Length];
            BinaryPrimitives.WriteInt16LittleEndian(packet, (short)body.Length);
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), msgID);
            body.CopyTo(packet, HeadSize);
            return packet;
        }

        /// <summary>Reads the head at the start of <paramref name="bytes"/> (at least <see cref="HeadSize"/> of them).</summary>
        public static PackHead ReadHead(ReadOnlySpan<byte> bytes) => new()
        {
            BodyLength = BinaryPrimitives.ReadInt16LittleEndian(bytes),
            MsgID = BinaryPrimitives.ReadInt32LittleEndian(bytes[2..]),
        };

        /// <summary>
        /// Appends <paramref name="data"/> to <see cref="LeftBytes"/> and dispatches every whole packet in order, keeping
        /// the rest. False when a head is refused: the held bytes are dropped and the stream should be closed.
        /// </summary>
        public bool UnPack(ReadOnlySpan<byte> data)
        {
            byte[] buffer;
            if (LeftBytes.Length == 0) buffer = data.ToArray();
            else
            {
                buffer = new byte[LeftBytes.Length + data.Length];
                LeftBytes.CopyTo(buffer, 0);
                data.CopyTo(buffer.AsSpan(LeftBytes.Length));
            }
            var at = 0;
            while (buffer.Length - at >= HeadSize)
            {
                var head = ReadHead(buffer.AsSpan(at));
                if (head.BodyLength < 0 || head.BodyLength > MaxBodyLength || head.MsgID < 0)
                {
                    Log.Error("收到无效的消息头：长度 " + head.BodyLength.ToString(CultureInfo.InvariantCulture) + "，ID " + head.MsgID.ToString(CultureInfo.InvariantCulture));
                    LeftBytes = [];
                    return false;
                }
                if (buffer.Length - at < HeadSize + head.BodyLength) break;
                SendPack(head, buffer.AsSpan(at + HeadSize, head.BodyLength).ToArray());
                at += HeadSize + head.BodyLength;
            }
            LeftBytes = at == buffer.Length ? [] : buffer[at..];
            return true;
        }

        /// <summary>Hands one packet's body to the dispatch under its id.</summary>
        public void SendPack(PackHead head, byte[] body) => dispatch(head.MsgID, body);
    }
}
