using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Zumvo.Engine;

namespace Plinth;

public sealed partial class SocketManager
{
    /// <summary>
    /// A UDP endpoint bound to <see cref="BindAddress"/> (loopback unless set) at <see cref="Port"/>. Every datagram is
    /// unpacked on its own and must hold whole packets: a datagram with a refused head or a partial packet is dropped
    /// with a log line and leaves the next one untouched.
    /// </summary>
    public sealed class UdpClient(MsgManager bus) : IUdpClient
    {
        /// <summary>Largest datagram read.</summary>
        public const int MaxDatagram = 65507;

        private readonly object gate = new();
        private Socket? socket;
        private IPEndPoint? endPoint;

        public string Address { get; private set; } = "";
        public int Port { get; private set; }
        public bool IsActive { get; private set; }

        /// <summary>The local address bound; loopback by default, <see cref="IPAddress.Any"/> to hear other machines and broadcasts.</summary>
        public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

        public event Action? ConnectAbort;

        public void SetIPEndPoint(string address, int port)
        {
            Address = address;
            Port = port;
            endPoint = SocketUtil.ParseIP(address) is { } ip && port is > 0 and <= 65535 ? new IPEndPoint(ip, port) : null;
        }

        public void Launch()
        {
            if (IsActive) return;
            var s = new Socket(BindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
            try
            {
                s.Bind(new IPEndPoint(BindAddress, Port));
            }
            catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException)
            {
                s.Dispose();
                Log.Error("主机初始化失败:" + e.Message);
                return;
            }
            lock (gate) socket = s;
            IsActive = true;
            Log.Debug("主机初始化成功");
            _ = ReceiveAsync(s);
        }

        public void Send(int msgID, byte[]? data)
        {
            if (endPoint is { } target) SendTo(msgID, data, target, "发送消息ID:");
        }

        public void Broadcast(int msgID, byte[]? data) => SendTo(msgID, data, new IPEndPoint(IPAddress.Broadcast, Port), "广播消息ID:");

        public void Close()
        {
            if (!CloseQuietly()) return;
            ConnectAbort?.Invoke();
        }

        /// <summary>Closes the socket without raising <see cref="ConnectAbort"/>; false when it was not active.</summary>
        internal bool CloseQuietly()
        {
            Socket? s;
            lock (gate)
            {
                s = socket;
                socket = null;
            }
            if (s is null || !IsActive) return false;
            s.Dispose();
            IsActive = false;
            Log.Error("主动关闭连接");
            return true;
        }

        private void SendTo(int msgID, byte[]? data, IPEndPoint target, string what)
        {
            Socket? s;
            lock (gate) s = IsActive ? socket : null;
            if (s is null) return;
            if (DataPacker.Packer(msgID, data) is not { } packet) return;
            try
            {
                s.SendTo(packet, target);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Log.Error(what + msgID.ToString(CultureInfo.InvariantCulture) + " 发送失败：" + e.Message);
                return;
            }
            Log.Debug(what + msgID.ToString(CultureInfo.InvariantCulture) + " 大小:" + packet.Length.ToString(CultureInfo.InvariantCulture) + "字节");
        }

        private async Task ReceiveAsync(Socket s)
        {
            var buffer = new byte[MaxDatagram];
            EndPoint any = new IPEndPoint(BindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            while (true)
            {
                int read;
                try
                {
                    read = (await s.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false)).ReceivedBytes;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    continue; // an earlier send found no listener
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    lock (gate)
                    {
                        if (!ReferenceEquals(socket, s)) return;
                    }
                    Log.Error("接收失败：" + e.Message);
                    continue;
                }
                Unpack(bus, buffer.AsSpan(0, read));
            }
        }

        /// <summary>Dispatches the whole packets of one datagram; one with a refused head or a partial packet is dropped whole.</summary>
        internal static bool Unpack(MsgManager bus, ReadOnlySpan<byte> datagram) => UnpackDatagram((id, body) => bus.Dispatch(id, body), datagram);

        /// <summary>Checks the whole datagram first, then dispatches its packets in order; false (nothing dispatched) when it is not whole packets.</summary>
        public static bool UnpackDatagram(Action<int, byte[]> dispatch, ReadOnlySpan<byte> datagram)
        {
            var check = new List<(int Id, byte[] Body)>();
            var packer = new DataPacker((id, body) => check.Add((id, body)));
            bool ok;
            try
            {
                ok = packer.UnPack(datagram) && packer.LeftBytes.Length == 0;
            }
            catch (Exception e)
            {
                Log.Error("数据处理失败：" + e.GetType().Name + ": " + e.Message);
                ok = false;
            }
            if (!ok)
            {
                Log.Warning("丢弃无效数据报：" + datagram.Length.ToString(CultureInfo.InvariantCulture) + "字节");
                return false;
            }
            foreach (var (id, body) in check) dispatch(id, body);
            return true;
        }
    }
}
