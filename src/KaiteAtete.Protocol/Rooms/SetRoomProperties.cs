using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Sets room properties and/or the open flag; only the room's first player may.</summary>
[MessagePackObject]
public sealed class SetRoomProperties : ClientMessage
{
    [Key(0)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(1)] public bool? IsOpen { get; set; }
}
