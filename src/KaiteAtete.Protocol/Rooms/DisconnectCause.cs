namespace KaiteAtete.Protocol.Rooms;

/// <summary>Why a connection ended; the server names it in its last frame when it can.</summary>
public enum DisconnectCause
{
    None = 0,
    ClientClosed = 1,
    ConnectionLost = 2,
    MalformedFrame = 3,
    FrameTooLarge = 4,
    RateLimited = 5,
    TooSlow = 6,
    ServerStopping = 7,
    ProtocolMismatch = 8,
    /// <summary>The server, or the client's address, has as many connections as it takes.</summary>
    TooManyConnections = 9,
    /// <summary>No hello in time, or no answer to the server's pings.</summary>
    Unresponsive = 10,
    /// <summary>The server failed on its side; the client may connect again.</summary>
    ServerFault = 11,
}
