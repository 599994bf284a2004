/*
 * Keeps one outgoing TCP connection and turns its byte stream into bus messages. SetIPEndPoint
 * must come before Connect, which opens a socket, starts a time-out chain and launches
 * ConnectAsync; on success that method carries on into ReadAsync, whose DataPacker dispatches
 * whole packets. Code after an await may run on a pool thread, so socket and attempt are touched
 * only under gate, and outcomes go through the bus.
 */
using System.Net;
using System.Net.Sockets;
using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

public sealed partial class SocketManager
{
    /// <summary>
    /// One TCP connection at a time. <see cref="Connect"/> starts an attempt that fails after <see cref="ConnectTimeout"/>
    /// seconds of game time; each attempt has its own socket, buffer and packer, and a completion or time-out of an
    /// earlier attempt never touches a later one. A peer that closes, sends a packet the packer refuses or errs ends
    /// the connection ("网络中断"). Connection events reach <see cref="ConnectSuccess"/>, <see cref="ConnectFailed"/> and
    /// <see cref="ConnectAbort"/> on the main thread through the bus.
    /// </summary>
    public sealed class TcpClient : ITcpClient
    {
        /// <summary>Bytes of one read.</summary>
        public const int maxBufferSize = 1024;

        private readonly SocketManager manager;
        private readonly MsgManager bus;
        private readonly object gate = new();
        private Socket? socket;
        /// <summary>
        /// Number of the latest attempt. After a close and reconnect it is 2, so the read loop
        /// still holding 1 fails Current and leaves the new socket alone.
        /// </summary>
        private int attempt;
        private SequenceNode? timeout;
        /// <summary>
        /// Both flags are volatile because the properties and the guard in Connect read them
        /// without taking gate.
        /// </summary>
        private volatile bool isConnected;
        private volatile bool isConnecting;
        private IPAddress? address;

        public TcpClient(SocketManager manager, MsgManager bus)
        {
            this.manager = manager;
            this.bus = bus;
            HearBeat = new HearBeat(manager, this, bus);
            // Subscribed here, ahead of outside listeners, so the checks have already stopped when
            // those hear of the abort.
            ConnectAbort += HearBeat.Stop;
            bus.Regist(MsgID.ConnectSuccess, OnConnectSuccess, manager);
            bus.Regist(MsgID.ConnectFailed, OnConnectFailed, manager);
            bus.Regist(MsgID.ConnectAbort, OnConnectAbort, manager);
        }

        public string Address { get; private set; } = "";
        public int Port { get; private set; }
        public bool IsConnected => isConnected;
        public bool IsConnecting => isConnecting;
        public float ConnectTimeout { get; set; } = 5;

        /// <summary>The heartbeat guarding this connection.</summary>
        public HearBeat HearBeat { get; }

        public event Action? ConnectSuccess;
        public event Action? ConnectFailed;
        public event Action? ConnectAbort;

        public void SetIPEndPoint(string address, int port)
        {
            Address = address;
            Port = port;
            // A running connection is unaffected; the new end point counts from the next Connect,
            // which also reports an address that gave null.
            this.address = SocketUtil.ParseIP(address);
        }

        public void Connect()
        {
            if (isConnecting || isConnected) return;
            // A bad end point is reported through the same message as a network failure, so
            // callers need only one failure path.
            if (address is null || Port is <= 0 or > 65535)
            {
                Log.Error("客户端连接失败! 地址无效：" + Address + ":" + Port.ToString(CultureInfo.InvariantCulture));
                bus.Dispatch(MsgID.ConnectFailed, null);
                return;
            }
            isConnecting = true;
            Socket s;
            int mine;
            lock (gate)
            {
                mine = ++attempt;
                socket = s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            }
            Log.Debug("开始连接服务器：" + Address + " 端口：" + Port.ToString(CultureInfo.InvariantCulture));
            var endPoint = new IPEndPoint(address, Port);
            // A successful connect does not stop its time-out chain, so an earlier one may still
            // be waiting here.
            timeout?.Stop();
            timeout = SequenceAction.Sequence(manager).Delay(ConnectTimeout).Event(() => TimeOut(s, mine)).Begin();
            _ = ConnectAsync(s, endPoint, mine);
        }

        public void StartCheckHeartPack() => HearBeat.Start();

        public void Send(int msgID, byte[]? data)
        {
            Socket? s;
            // The socket is picked under gate but written outside it; if it is closed in between,
            // WriteAsync catches the error.
            lock (gate) s = isConnected ? socket : null;
            if (s is null) return;
            // Packer returns null, having logged it, for a negative id or a body over 32767 bytes.
            if (DataPacker.Packer(msgID, data) is not { } packet) return;
            _ = WriteAsync(s, packet);
        }

        /// <summary>Closes the connection without telling listeners ("主动关闭连接").</summary>
        public void CloseByDestroy()
        {
            Socket? s;
            lock (gate)
            {
                s = socket;
                if (s is null || !isConnected) return;
                // Clearing the field under gate lets just one of several concurrent callers
                // dispose the socket, and makes Current false so the read loop ends quietly.
                socket = null;
                isConnected = false;
            }
            s.Dispose();
            Log.Error("主动关闭连接");
        }

        /// <summary>Closes the connection and dispatches <see cref="MsgID.ConnectAbort"/>.</summary>
        public void Close()
        {
            CloseByDestroy();
            bus.Dispatch(MsgID.ConnectAbort, null);
        }

        private void TimeOut(Socket s, int mine)
        {
            lock (gate)
            {
                // The attempt may have succeeded, failed or been replaced while the chain waited;
                // only a pending one is cut off.
                if (mine != attempt || !isConnecting || isConnected) return;
            }
            s.Dispose(); // the pending connect then fails
        }

        private async Task ConnectAsync(Socket s, IPEndPoint endPoint, int mine)
        {
            var connected = false;
            try
            {
                await s.ConnectAsync(endPoint).ConfigureAwait(false);
                connected = s.Connected;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Log.Debug("connect: " + e.Message);
            }
            lock (gate)
            {
                if (mine != attempt)
                {
                    s.Dispose();
                    return;
                }
                isConnected = connected;
                isConnecting = false;
                if (!connected && ReferenceEquals(socket, s)) socket = null;
            }
            if (!connected)
            {
                // Also reached after a time-out, whose dispose makes the connect throw; disposing
                // twice is harmless.
                s.Dispose();
                Log.Error("客户端连接失败!");
                bus.Dispatch(MsgID.ConnectFailed, null);
                return;
            }
            Log.Debug("客户端连接成功!");
            // Dispatched before the first read, so the success message goes to the bus ahead of
            // any packet from this connection.
            bus.Dispatch(MsgID.ConnectSuccess, null);
            await ReadAsync(s, mine).ConfigureAwait(false);
        }

        private async Task ReadAsync(Socket s, int mine)
        {
            var buffer = new byte[maxBufferSize];
            // A new packer for each connection keeps half a packet from a lost stream from being
            // joined to the next one.
            var packer = new DataPacker((id, body) => bus.Dispatch(id, body));
            while (true)
            {
                int read;
                try
                {
                    // Reads do not follow packet borders: a 2000-byte body makes a 2006-byte
                    // packet, which needs at least two reads, and the packer holds the part in
                    // between.
                    read = await s.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    // Puts an error on the same path as 0, which means the peer closed.
                    read = -1;
                    if (Current(s, mine)) Log.Debug("receive: " + e.Message);
                }
                // Tested before the result, so a connection closed locally ends without a second
                // abort message.
                if (!Current(s, mine)) return;
                if (read <= 0)
                {
                    Log.Error("网络中断");
                    Close();
                    return;
                }
                bool ok;
                try
                {
                    ok = packer.UnPack(buffer.AsSpan(0, read));
                }
                catch (Exception e)
                {
                    // Nobody awaits this task, so an exception let through would end reading
                    // unnoticed with the connection still marked open.
                    Log.Error("数据处理失败：" + e.GetType().Name + ": " + e.Message);
                    ok = false;
                }
                if (!ok)
                {
                    Log.Error("网络中断");
                    Close();
                    return;
                }
            }
        }

        private bool Current(Socket s, int mine)
        {
            lock (gate) return mine == attempt && isConnected && ReferenceEquals(socket, s);
        }

        private static async Task WriteAsync(Socket s, byte[] packet)
        {
            try
            {
                // One SendAsync may take only part of the packet; sent is the offset where the
                // next call resumes.
                var sent = 0;
                while (sent < packet.Length) sent += await s.SendAsync(packet.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // A failed write is only logged; ending the connection is left to ReadAsync.
                Log.Debug("send: " + e.Message);
            }
        }

        private void OnConnectSuccess(byte[]? _) => ConnectSuccess?.Invoke();

        private void OnConnectFailed(byte[]? _) => ConnectFailed?.Invoke();

        private void OnConnectAbort(byte[]? _) => ConnectAbort?.Invoke();
    }
}
