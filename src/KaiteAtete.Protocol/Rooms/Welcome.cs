using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Answer to <see cref="Hello"/>: the user id the server gave this connection.</summary>
[MessagePackObject]
public sealed class Welcome : ServerMessage
{
    [Key(0)] public string UserId { get; set; } = "";
}
