using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>The room as a joining player first sees it; players in join order.</summary>
[MessagePackObject]
public sealed class RoomSnapshot
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public string ListingId { get; set; } = "";
    [Key(2)] public bool IsOpen { get; set; }
    [Key(3)] public bool IsVisible { get; set; }
    [Key(4)] public int MaxPlayers { get; set; }
    [Key(5)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(6)] public MemberInfo[] Players { get; set; } = [];
}
