using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>A room as the lobby lists it. <see cref="Id"/> is opaque; a password never appears here.</summary>
[MessagePackObject]
public sealed class ListingInfo
{
    [Key(0)] public string Id { get; set; } = "";
    [Key(1)] public bool IsOpen { get; set; }
    [Key(2)] public int MaxPlayers { get; set; }
    [Key(3)] public int PlayerCount { get; set; }
    [Key(4)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(5)] public bool Removed { get; set; }
}
