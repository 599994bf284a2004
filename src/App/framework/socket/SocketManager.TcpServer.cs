/*
 * Launch binds a listening socket and starts AcceptAsync, which adds each new client to the list
 * and starts one ReadAsync loop for it. That loop feeds received bytes to the client's own packer,
 * which hands finished messages to the bus, while Send copies the list and starts one WriteAsync
 * per client. These loops are started without being awaited, so each catches its own socket
 * errors. Close empties the list and clears the listener under the lock, and the disposed sockets
 * then end the loops.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zumvo.Engine;

namespace Plinth;

public sealed partial class SocketManager
{
    /// <summary>
    /// Listens on <see cref="BindAddress"/> (loopback unless set) at <see cref="Port"/> and reads every accepted
    /// client with its own buffer and packer; a client that closes, errs or sends a packet the packer refuses is
    /// dropped. The client list is shared by the network threads and the main thread under one lock.
    /// </summary>
    public sealed class TcpServer(MsgManager bus) : ITcpServer
    {
        private readonly object gate = new();
        private readonly List<Socket> clients = [];
        /// <summary>
        /// Also marks the current run: an accept loop goes on only while this is still the socket
        /// it was started with.
        /// </summary>
        private Socket? listener;

        public int Port { get; private set; }
        public int MaxConnections => 12;
        /// <summary>
        /// Bytes taken per receive, not a limit on packet size.
        /// </summary>
        public int MaxBufferSize => 1024;
        public bool IsActive { get; private set; }

        /// <summary>The local address listened on; loopback by default, <see cref="IPAddress.Any"/> to accept other machines.</summary>
        public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

        /// <summary>Clients connected now.</summary>
        public int ClientCount
        {
            get { lock (gate) return clients.Count; }
        }

        /// <summary>Sets the port to listen on; 0 picks a free one at <see cref="Launch"/>.</summary>
        public void SetPort(int port) => Port = port;

        public void Launch()
        {
            if (IsActive) return;
            var s = new Socket(BindAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // The end point is built inside the try because a port outside 0 to 65535, such as
                // 70000, throws here, just as a port in use does in Bind.
                s.Bind(new IPEndPoint(BindAddress, Port));
                s.Listen(MaxConnections);
            }
            catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException)
            {
                s.Dispose();
                Log.Error("服务端启动失败:" + Port.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
                return;
            }
            // With port 0 the system has chosen one by now; storing it means a later Launch asks
            // for that same port.
            Port = ((IPEndPoint)s.LocalEndPoint!).Port;
            // Must be set before AcceptAsync starts, since that loop returns when the listener is
            // not its own socket.
            lock (gate) listener = s;
            IsActive = true;
            Log.Debug("服务端启动成功:" + Port.ToString(CultureInfo.InvariantCulture));
            _ = AcceptAsync(s);
        }

        /// <summary>
        /// Packs once and shares the array among all clients; returns without waiting for the
        /// writes.
        /// </summary>
        public void Send(int msgID, byte[]? bodyData)
        {
            if (!IsActive) return;
            if (DataPacker.Packer(msgID, bodyData) is not { } packet) return;
            Socket[] all;
            lock (gate) all = [.. clients];
            foreach (var client in all) _ = WriteAsync(client, packet);
            Log.Debug("发送消息ID：" + msgID.ToString(CultureInfo.InvariantCulture) + " 大小：" + packet.Length.ToString(CultureInfo.InvariantCulture) + "字节");
        }

        public void Close()
        {
            Socket[] all;
            Socket? s;
            lock (gate)
            {
                // List and listener are cleared before anything is disposed, so woken loops see a
                // deliberate close: readers find their client gone and skip the disconnect log.
                all = [.. clients];
                clients.Clear();
                s = listener;
                listener = null;
            }
            foreach (var client in all) client.Dispose();
            Log.Debug("已断开远程客户端");
            if (s is null) return;
            s.Dispose();
            IsActive = false;
            Log.Debug("已关闭服务器监听");
        }

        private async Task AcceptAsync(Socket s)
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await s.AcceptAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    lock (gate)
                    {
                        // With the listener still in place, the error concerned one attempt only,
                        // so accepting goes on.
                        if (!ReferenceEquals(listener, s)) return; // closed
                    }
                    Log.Error("接入失败：" + e.Message);
                    continue;
                }
                lock (gate)
                {
                    // An accept may finish just as Close runs. Checking and adding under one lock
                    // means Close either finds the client in the list or it is disposed here.
                    if (!ReferenceEquals(listener, s))
                    {
                        client.Dispose();
                        return;
                    }
                    clients.Add(client);
                }
                Log.Debug("远程客户端:" + client.RemoteEndPoint + "接入成功");
                _ = ReadAsync(client);
            }
        }

        private async Task ReadAsync(Socket client)
        {
            var buffer = new byte[MaxBufferSize];
            var packer = new DataPacker((id, body) => bus.Dispatch(id, body));
            var remote = client.RemoteEndPoint?.ToString() ?? "?";
            while (true)
            {
                int read;
                try
                {
                    read = await client.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    // Joins failure with 0, the peer's orderly close; both end in the removal
                    // below.
                    read = -1;
                }
                var ok = read > 0;
                if (ok)
                {
                    try
                    {
                        // Only the filled part counts: a read of 300 passes bytes 0 to 299, not
                        // older data behind them.
                        ok = packer.UnPack(buffer.AsSpan(0, read));
                    }
                    catch (Exception e)
                    {
                        Log.Error("数据处理失败：" + e.GetType().Name + ": " + e.Message);
                        ok = false;
                    }
                }
                if (ok) continue;
                bool removed;
                lock (gate) removed = clients.Remove(client);
                client.Dispose();
                if (removed) Log.Debug("远程客户端:" + remote + "已经断开");
                return;
            }
        }

        private static async Task WriteAsync(Socket client, byte[] packet)
        {
            try
            {
                // One send may take only part: if 1000 of 3000 bytes go out, the next starts at
                // offset 1000.
                var sent = 0;
                while (sent < packet.Length) sent += await client.SendAsync(packet.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Only logged; removing the client is left to its ReadAsync loop.
                Log.Debug("send: " + e.Message);
            }
        }
    }
}
