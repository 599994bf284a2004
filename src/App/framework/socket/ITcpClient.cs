namespace Plinth;

/// <summary>The TCP client of the socket layer: one connection with a connect time-out and an optional heartbeat.</summary>
public interface ITcpClient : ISocket
{
    string Address { get; }
    int Port { get; }
    bool IsConnected { get; }
    bool IsConnecting { get; }

    /// <summary>Seconds of game time a connection attempt may take.</summary>
    float ConnectTimeout { get; set; }

    event Action? ConnectSuccess;
    event Action? ConnectFailed;
    event Action? ConnectAbort;

    void SetIPEndPoint(string address, int port);
    void Connect();
    void StartCheckHeartPack();
}
