using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class SetNickname : ClientMessage
{
    [Key(0)] public string Nickname { get; set; } = "";
}
