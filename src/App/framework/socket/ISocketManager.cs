namespace Plinth;

/// <summary>Gives the socket layer's three endpoints, each made on first use.</summary>
public interface ISocketManager
{
    ITcpClient GetTcpClient();
    ITcpServer GetTcpServer();
    IUdpClient GetUdpClient();
}
