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
}
