using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class RoomJoined : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public RoomSnapshot Room { get; set; } = new();
}
