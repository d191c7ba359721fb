using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Only the changed keys, with their new values.</summary>
[MessagePackObject]
public sealed class PlayerPropertiesChanged : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public string UserId { get; set; } = "";
    [Key(2)] public Dictionary<string, PropValue> Changed { get; set; } = [];
}
