namespace Plinth;

/// <summary>The TCP server of the socket layer: accepts many clients; their packets all reach the message bus.</summary>
public interface ITcpServer : ISocket
{
    int Port { get; }
    int MaxConnections { get; }
    int MaxBufferSize { get; }
    bool IsActive { get; }
    void SetPort(int port);
    void Launch();
}
