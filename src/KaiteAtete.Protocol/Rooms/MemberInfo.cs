using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class MemberInfo
{
    [Key(0)] public string UserId { get; set; } = "";
    [Key(1)] public string Nickname { get; set; } = "";
    [Key(2)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    /// <summary>The player's connection dropped and its seat is held for its return (see <see cref="PlayerAway"/>).</summary>
    [Key(3)] public bool Away { get; set; }
}
