namespace Plinth;

/// <summary>An endpoint of the socket layer that sends framed packets.</summary>
public interface ISocket
{
    /// <summary>Frames <paramref name="data"/> under <paramref name="msgID"/> and sends it; nothing when not connected or not active.</summary>
    void Send(int msgID, byte[]? data);

    /// <summary>Closes the endpoint.</summary>
    void Close();
}
