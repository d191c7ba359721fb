using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class PlayerLeft : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public string UserId { get; set; } = "";
}
