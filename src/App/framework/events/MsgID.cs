namespace Plinth;

/// <summary>Message ids of the socket layer on the <see cref="MsgManager"/>: negative ids are local notices, ids from 0 up travel in packets.</summary>
public static class MsgID
{
    /// <summary>The client's connection attempt failed.</summary>
    public const int ConnectFailed = -4;

    /// <summary>The client connected.</summary>
    public const int ConnectSuccess = -3;

    /// <summary>The connection was closed.</summary>
    public const int ConnectAbort = -2;

    /// <summary>Declared; not sent.</summary>
    public const int Test = -1;

    /// <summary>Acknowledgement.</summary>
    public const int Ack = 0;

    /// <summary>Heartbeat request from the peer.</summary>
    public const int Ping = 1;

    /// <summary>Heartbeat answer.</summary>
    public const int Pong = 2;
}
