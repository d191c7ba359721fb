using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class PlayerJoined : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public MemberInfo Player { get; set; } = new();
}
