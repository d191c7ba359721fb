using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Joins by room name (a password) or by a listing id from the lobby.</summary>
[MessagePackObject]
public sealed class JoinRoom : ClientMessage
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public Dictionary<string, PropValue> PlayerProperties { get; set; } = [];
}
