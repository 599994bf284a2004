/*
 * Runs the TCP and UDP endpoints over real loopback sockets, and the heartbeat against a fake
 * socket. Network data arrives in real time and waits on the message bus until a frame is stepped,
 * whereas time-outs and heartbeats follow the game clock, which moves only when a test steps the
 * world. StepUntil joins the two by waiting briefly for messages and then stepping. Listen
 * collects what the bus delivers, and Raw opens plain sockets that play a foreign or faulty peer.
 */
using System.Net;
using System.Net.Sockets;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Socket;

/// <summary>The endpoints on loopback, their events on the bus, the heartbeat and time-outs on the game clock (a manual one here).</summary>
public sealed class SocketLoopbackTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly MsgManager bus;
    private readonly SocketManager sockets;
    private readonly List<System.Net.Sockets.Socket> raw = [];

    public SocketLoopbackTests()
    {
        bus = MsgManager.GetInstance(w.World);
        sockets = SocketManager.GetInstance(w.World);
        w.Step();
    }

    public void Dispose()
    {
        // The raw sockets belong to the test, which disposes them itself; the endpoints are left
        // to the manager, whose object is destroyed.
        foreach (var s in raw) s.Dispose();
        w.World.Destroy(sockets.GameObject);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting for the network between them (up to 10 s of real time).</summary>
    private void StepUntil(Func<bool> done)
    {
        // The limit uses the real clock, because the game clock would advance with each step
        // however little time the network had.
        var end = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < end, "gave up waiting");
            // Waits at most 20 ms for a message and steps in any case, so game-clock time-outs go
            // on even when the network is silent.
            SpinWait.SpinUntil(() => bus.PendingCount > 0, 20);
            w.Step();
        }
    }

    /// <summary>
    /// The returned list is live: it starts empty and grows as later steps deliver messages with
    /// these ids.
    /// </summary>
    private List<(int Id, byte[]? Body)> Listen(params int[] ids)
    {
        var got = new List<(int, byte[]?)>();
        foreach (var id in ids) bus.Regist(id, body => got.Add((id, body)), sockets);
        return got;
    }

    [Fact]
    public void AClientAndTheServerExchangePacketsOverLoopback()
    {
        var server = sockets.GetTcpServer();
        // Port 0 lets the system choose a free port, so the real number has to be read from the
        // server after Launch.
        server.SetPort(0);
        server.Launch();
        Assert.True(server.IsActive);
        var client = sockets.GetTcpClient();
        var connected = 0;
        client.ConnectSuccess += () => connected++;
        client.SetIPEndPoint("127.0.0.1", server.Port);
        client.Connect();
        client.Connect(); // a second call while connecting starts nothing
        // Both sides must be ready. The client may report success before the server has counted
        // it, and a packet sent by the server in between could miss the client.
        StepUntil(() => connected > 0 && ((SocketManager.TcpServer)server).ClientCount == 1);
        Assert.True(client.IsConnected);

        // Client and server share this world's bus, so one list receives both directions. Their
        // order is not fixed, hence the checks with Contains.
        var got = Listen(7, 8);
        server.Send(7, "你好"u8.ToArray());
        client.Send(8, []);
        StepUntil(() => got.Count == 2);
        Assert.Contains(got, g => g.Id == 7 && g.Body!.SequenceEqual("你好"u8.ToArray()));
        Assert.Contains(got, g => g.Id == 8 && g.Body!.Length == 0);
        // Still one event, although Connect was called twice.
        Assert.Equal(1, connected);

        var aborted = 0;
        client.ConnectAbort += () => aborted++;
        server.Close();
        StepUntil(() => aborted == 1);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void APeerCannotSendALocalConnectionEvent()
    {
        var server = (SocketManager.TcpServer)sockets.GetTcpServer();
        server.SetPort(0);
        server.Launch();
        // Id 3 is listened for as well, to show that the valid packet behind the refused head is
        // not delivered either.
        var faked = Listen(MsgID.ConnectSuccess, MsgID.ConnectAbort, 3);
        var peer = Raw();
        peer.Connect(IPAddress.Loopback, server.Port);
        StepUntil(() => server.ClientCount == 1);

        peer.Send([0, 0, 0xFD, 0xFF, 0xFF, 0xFF, .. SocketManager.DataPacker.Packer(3, [1])!]); // id -3, then a packet
        // The refused head costs the peer its connection. The extra steps that follow give any
        // late message a chance to appear before the list is checked.
        StepUntil(() => server.ClientCount == 0);
        w.Step(3);
        Assert.Empty(faked);
    }

    [Fact]
    public void AnEndpointHearsItsOwnDatagramsAndABadOneSpoilsNothingAfterIt()
    {
        var udp = sockets.GetUdpClient();
        // The probe finds a free UDP port and gives it up again, so that the endpoint can bind the
        // same number.
        var probe = Raw(SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        probe.Dispose();
        udp.SetIPEndPoint("127.0.0.1", port);
        udp.Launch();
        Assert.True(udp.IsActive);
        var got = Listen(5, 6);

        var sender = Raw(SocketType.Dgram, ProtocolType.Udp);
        sender.SendTo([0xFF, 0xFF, 5, 0, 0, 0, 1, 2], new IPEndPoint(IPAddress.Loopback, port));   // negative length
        sender.SendTo(SocketManager.DataPacker.Packer(5, [1, 2, 3])![..7], new IPEndPoint(IPAddress.Loopback, port)); // cut short
        // The endpoint's target is its own port, so it receives what it sends. Id 6 sets this
        // packet apart from the two bad ones with id 5.
        udp.Send(6, [42]);
        StepUntil(() => got.Count > 0);
        w.Step(3);
        Assert.Equal([6], got.Select(g => g.Id));
        Assert.Equal(new byte[] { 42 }, got[0].Body);

        var aborted = 0;
        udp.ConnectAbort += () => aborted++;
        // Here the abort event is raised within Close itself, with no step needed.
        udp.Close();
        Assert.False(udp.IsActive);
        Assert.Equal(1, aborted);
    }

    [Fact]
    public void AnAttemptThatHangsFailsAfterItsGameTimeAndTheNextConnects()
    {
        // A listener whose queue is full drops new handshakes, so a connect to it hangs.
        var full = Raw();
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var fullPort = ((IPEndPoint)full.LocalEndPoint!).Port;
        // These connections fill the listener's queue. Their tasks are not awaited, and Raw keeps
        // the sockets for disposal.
        for (var i = 0; i < 4; i++) _ = Raw().ConnectAsync(IPAddress.Loopback, fullPort);

        var client = sockets.GetTcpClient();
        var failed = 0;
        client.ConnectFailed += () => failed++;
        client.SetIPEndPoint("127.0.0.1", fullPort);
        using var log = Log.Capture();
        client.Connect();
        // Stops half a game second before the time-out, when the attempt must still be open; the
        // next 0.6 s carry the clock past it.
        w.Run(client.ConnectTimeout - 0.5);
        Assert.True(client.IsConnecting);
        Assert.Equal(0, failed);
        w.Run(0.6);
        StepUntil(() => failed == 1);
        Assert.False(client.IsConnecting);
        Assert.Contains((LogLevel.Error, "客户端连接失败!"), log.Lines);

        // The same client object is used again, which shows that the failed attempt does not block
        // a new one.
        var server = sockets.GetTcpServer();
        server.SetPort(0);
        server.Launch();
        var connected = 0;
        client.ConnectSuccess += () => connected++;
        client.SetIPEndPoint("127.0.0.1", server.Port);
        client.Connect();
        StepUntil(() => connected == 1);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public void AnEarlierAttemptsTimeOutLeavesALaterConnectionAlone()
    {
        var client = sockets.GetTcpClient();
        var failed = 0;
        var connected = 0;
        client.ConnectFailed += () => failed++;
        client.ConnectSuccess += () => connected++;
        // The first attempt is refused at once; its time-out is still pending.
        client.SetIPEndPoint("127.0.0.1", FreePort());
        client.Connect();
        StepUntil(() => failed == 1);

        var server = sockets.GetTcpServer();
        server.SetPort(0);
        server.Launch();
        // These two seconds set the attempts apart, so the first one's time-out comes due while
        // the second connection is already open.
        w.Run(2);
        client.SetIPEndPoint("127.0.0.1", server.Port);
        client.Connect();
        StepUntil(() => connected == 1);
        // Past the first attempt's time-out, and the second one's: the connection stays.
        w.Run(client.ConnectTimeout + 1);
        w.Step(3);
        Assert.True(client.IsConnected);
        // The count stays at the one refusal: neither time-out may report a failure after the
        // connection was made.
        Assert.Equal(1, failed);
    }

    [Fact]
    public void APeerThatNeverPingsIsDroppedAtTheSecondCheckOneThatPingsStays()
    {
        var socket = new FakeSocket();
        var beat = new SocketManager.HearBeat(sockets, socket, bus);
        beat.Start();
        // A second Start must not add another listener or timer; the count of 20 pongs for 20
        // pings below would otherwise double.
        beat.Start(); // once
        // Pings every second for 20 s: each answered with an empty pong, the connection kept.
        for (var i = 0; i < 20; i++)
        {
            w.Run(1);
            bus.Dispatch(MsgID.Ping, []);
        }
        // The last ping was dispatched after the last run, so one more frame is needed for its
        // pong.
        w.Step();
        Assert.Equal(0, socket.Closes);
        Assert.Equal(20, socket.Sent.Count);
        Assert.All(socket.Sent, s => Assert.Equal((MsgID.Pong, 0), (s.Id, s.Length)));

        // Then silence: the checks pass while the last ping is under 2 s older than the previous passed check,
        // so the connection goes 4 to 6 s after the last ping.
        using var log = Log.Capture();
        w.Run(3.5);
        Assert.Equal(0, socket.Closes);
        // Together 3.5 + 2.6 = 6.1 s of silence, just past the latest moment at which the
        // connection may be dropped.
        w.Run(2.6);
        Assert.Equal(1, socket.Closes);
        Assert.True(log.Contains("心跳超时"));
        beat.Stop();
        Assert.False(beat.IsRunning);
    }

    [Fact]
    public void WithoutPingsTheHeartbeatEndsAboutFourSecondsAfterItsStart()
    {
        var socket = new FakeSocket();
        var beat = new SocketManager.HearBeat(sockets, socket, bus);
        // Starting at 30 s shows that the silence is measured from Start and not from zero on the
        // clock. The socket is open at 3.9 s and closed by 4.1 s.
        w.Run(30); // a game clock well past zero
        beat.Start();
        w.Run(3.9);
        Assert.Equal(0, socket.Closes);
        w.Run(0.2);
        Assert.Equal(1, socket.Closes);
    }

    /// <summary>
    /// Registers each socket in the list that Dispose empties, so a failing test releases its
    /// sockets too.
    /// </summary>
    private System.Net.Sockets.Socket Raw(SocketType type = SocketType.Stream, ProtocolType protocol = ProtocolType.Tcp)
    {
        var s = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, type, protocol);
        raw.Add(s);
        return s;
    }

    /// <summary>
    /// The listener is closed on return, so nothing listens on the port and a connection to it is
    /// refused at once.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private sealed class FakeSocket : ISocket
    {
        public List<(int Id, int Length)> Sent { get; } = [];
        public int Closes { get; private set; }
        /// <summary>
        /// A null body is recorded as -1, which keeps it apart from an empty one with length 0.
        /// </summary>
        public void Send(int msgID, byte[]? data) => Sent.Add((msgID, data?.Length ?? -1));
        public void Close() => Closes++;
    }
}
