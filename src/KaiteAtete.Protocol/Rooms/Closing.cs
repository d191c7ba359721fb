using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>The server's last frame before it closes the connection.</summary>
[MessagePackObject]
public sealed class Closing : ServerMessage
{
    [Key(0)] public DisconnectCause Cause { get; set; }
    [Key(1)] public string Message { get; set; } = "";
}
