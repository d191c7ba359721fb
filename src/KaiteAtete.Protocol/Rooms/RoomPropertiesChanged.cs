using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class RoomPropertiesChanged : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public Dictionary<string, PropValue> Changed { get; set; } = [];
    [Key(2)] public bool? IsOpen { get; set; }
}
