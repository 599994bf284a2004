using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The socket layer: a TCP client with connect time-out and heartbeat, a TCP server for many clients and a UDP
/// endpoint, all framing packets with <see cref="DataPacker"/>. Received packets and connection events are dispatched
/// on the world's <see cref="MsgManager"/> under their message id, so listeners run on the main thread; the negative
/// ids of <see cref="MsgID"/> are local and never taken from a peer. Servers bind to loopback unless told otherwise.
/// Time-outs and the heartbeat run on the game clock through sequences of this component. Nothing in the app
/// starts it; destroying its object closes every endpoint quietly.
/// </summary>
public sealed partial class SocketManager : MonoSingleton<SocketManager>, ISocketManager
{
    private TcpClient? tcpClient;
    private TcpServer? tcpServer;
    private UdpClient? udpClient;

    /// <summary>The TCP client, made on first use.</summary>
    public ITcpClient GetTcpClient() => tcpClient ??= new TcpClient(this, Bus());

    /// <summary>The TCP server, made on first use.</summary>
    public ITcpServer GetTcpServer() => tcpServer ??= new TcpServer(Bus());

    /// <summary>The UDP endpoint, made on first use.</summary>
    public IUdpClient GetUdpClient() => udpClient ??= new UdpClient(Bus());

    protected override void OnDestroy()
    {
        tcpClient?.CloseByDestroy();
        tcpServer?.Close();
        udpClient?.CloseQuietly();
        base.OnDestroy();
    }

    // The bus is looked up once, on the main thread; network threads only call its Dispatch.
    private MsgManager Bus() => MsgManager.Of(World) ?? MsgManager.GetInstance(World);
}
