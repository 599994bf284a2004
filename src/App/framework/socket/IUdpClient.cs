namespace Plinth;

/// <summary>The UDP endpoint of the socket layer: one packet stream per datagram, sent to one end point or broadcast.</summary>
public interface IUdpClient : ISocket
{
    string Address { get; }
    int Port { get; }
    bool IsActive { get; }
    event Action? ConnectAbort;
    void SetIPEndPoint(string address, int port);
    void Launch();
    void Broadcast(int msgID, byte[]? data);
}
