/*
 * Tests the packet format in both directions: Packer builds packets, UnPack cuts a stream into
 * them, and UnpackDatagram does so for a single datagram. The stream cases come from a table and
 * share one test, which feeds the reads in order to one DataPacker and compares the dispatched
 * packets, the results and the bytes left over. The remaining tests pin down the head's byte
 * layout, the limits of what can be packed and the stricter handling of datagrams.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Socket;

/// <summary>Cutting a byte stream into packets: whole packets in order, the rest kept; refused heads end the stream.</summary>
public sealed class DataPackerTests
{
    private const short Cap = 40;

    /// <summary>
    /// For ids and bodies that Packer accepts; it returns null for others.
    /// </summary>
    private static byte[] P(int id, params byte[] body) => SocketManager.DataPacker.Packer(id, body)!;

    /// <summary>
    /// Writes a head by hand, two bytes of length and four of id, lowest byte first, because Packer
    /// refuses the negative values needed here. Head(-1, 3) gives FF FF 03 00 00 00.
    /// </summary>
    private static byte[] Head(short length, int id) => [(byte)length, (byte)(length >> 8), (byte)id, (byte)(id >> 8), (byte)(id >> 16), (byte)(id >> 24)];

    /// <summary>
    /// Each row holds a name, the reads, whether all of them succeed, the expected packets as id
    /// and body length, and the number of bytes still waiting.
    /// </summary>
    public static TheoryData<string, byte[][], bool, (int Id, int Length)[], int> Streams()
    {
        // This packet has 6 + 40 = 46 bytes. Cutting it at 4 splits the head, and cutting it at 14
        // splits the body after 8 bytes.
        var big = P(9, new byte[40]);
        return new()
        {
            { "two packets in one read", [[.. P(3, 1, 2), .. P(4, 5)]], true, [(3, 2), (4, 1)], 0 },
            { "one packet over three reads (4, 10, rest)", [big[..4], big[4..14], big[14..]], true, [(9, 40)], 0 },
            { "an empty body", [P(5)], true, [(5, 0)], 0 },
            { "5 bytes wait for more", [P(5, 1)[..5]], true, [], 5 },
            { "a packet and the start of the next", [[.. P(3, 1), .. P(4, 7, 7)[..7]]], true, [(3, 1)], 7 },
            { "a negative length", [[.. P(3, 1), .. Head(-1, 3), 0, 0]], false, [(3, 1)], 0 },
            { "a negative id (a local connection event)", [Head(0, MsgID.ConnectSuccess)], false, [], 0 },
            { "a length over the cap", [[.. Head(Cap + 1, 3), .. new byte[Cap + 1]]], false, [], 0 },
            { "a length at the cap", [[.. Head(Cap, 3), .. new byte[Cap]]], true, [(3, Cap)], 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void AStreamIsCutIntoItsWholePackets(string _, byte[][] reads, bool ok, (int Id, int Length)[] expected, int left)
    {
        var got = new List<(int, int)>();
        var packer = new SocketManager.DataPacker((id, body) => got.Add((id, body.Length))) { MaxBodyLength = Cap };
        // ToArray runs every read now, in order; a lazy query would leave the list of packets
        // empty when it is compared.
        var results = reads.Select(r => packer.UnPack(r)).ToArray();
        Assert.Equal(ok, results.All(r => r));
        Assert.Equal(expected, got);
        Assert.Equal(left, packer.LeftBytes.Length);
    }

    [Fact]
    public void ThePackerWritesTheLittleEndianHead()
    {
        Assert.Equal(new byte[] { 0, 0, 1, 0, 0, 0 }, SocketManager.DataPacker.Packer(1, null));
        Assert.Equal(new byte[] { 2, 0, 0x34, 0x12, 0, 0, 0xAA, 0xBB }, SocketManager.DataPacker.Packer(0x1234, [0xAA, 0xBB]));
        // The struct must match the written bytes in both directions: it is read from the front of
        // an 8-byte packet, and writing it gives the same six bytes as an empty packet.
        var head = SerializeUtil.FromPtr<SocketManager.DataPacker.PackHead>(SocketManager.DataPacker.Packer(0x1234, [0xAA, 0xBB]));
        Assert.Equal((2, 0x1234), (head.BodyLength, head.MsgID));
        Assert.Equal(SocketManager.DataPacker.Packer(7, [])![..6], SerializeUtil.ToPtr(new SocketManager.DataPacker.PackHead { BodyLength = 0, MsgID = 7 }));
    }

    /// <summary>
    /// The length field is a signed 16-bit number, so 32767 bytes is the largest body. A refused
    /// packet gives null and an error in the log.
    /// </summary>
    [Theory]
    [InlineData(1, short.MaxValue, true)]
    [InlineData(1, short.MaxValue + 1, false)]
    [InlineData(-2, 0, false)]
    public void OnlyWhatTheHeadCanDescribeIsPacked(int id, int length, bool packed)
    {
        using var log = Log.Capture();
        var packet = SocketManager.DataPacker.Packer(id, new byte[length]);
        Assert.Equal(packed, packet is not null);
        Assert.Equal(!packed, log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void ABadDatagramIsDroppedWholeAndTheNextIsRead()
    {
        // One list collects from all three datagrams, so anything dispatched from a dropped one
        // would show up in the final comparison. Unlike a stream, a datagram's good first packet
        // is held back when a later one is bad.
        var got = new List<(int, int)>();
        void Dispatch(int id, byte[] body) => got.Add((id, body.Length));
        // A good packet followed by a negative length: nothing of it is dispatched.
        Assert.False(SocketManager.UdpClient.UnpackDatagram(Dispatch, [.. P(3, 1), .. Head(-5, 3)]));
        // A datagram that ends inside a packet: dropped, and its rest does not wait for the next datagram.
        Assert.False(SocketManager.UdpClient.UnpackDatagram(Dispatch, P(4, 1, 2, 3)[..7]));
        Assert.True(SocketManager.UdpClient.UnpackDatagram(Dispatch, [.. P(5, 9), .. P(6)]));
        Assert.Equal([(5, 1), (6, 0)], got);
    }
}
