using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Sets keys of the sender's own property table; only the sender's own.</summary>
[MessagePackObject]
public sealed class SetPlayerProperties : ClientMessage
{
    [Key(0)] public Dictionary<string, PropValue> Properties { get; set; } = [];
}
