using KaiteAtete.Protocol.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// What another host needs to carry a room on when the host it lived on dies: its options and properties (the
/// password among them), its seats with their players, connections and tokens' hashes, and a ceiling on the numbers it
/// has given out. Small, written at each change; the calls it relays are not in it.
/// </summary>
[MessagePackObject]
public sealed class RoomState
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public string ListingId { get; set; } = "";
    [Key(2)] public int MaxPlayers { get; set; }
    [Key(3)] public bool IsVisible { get; set; }
    [Key(4)] public bool IsOpen { get; set; }
    [Key(5)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(6)] public string[] LobbyKeys { get; set; } = [];
    /// <summary>No number the room gave out reaches this: a room carried on elsewhere numbers on from above it.</summary>
    [Key(7)] public long SeqCeiling { get; set; }
    [Key(8)] public SeatState[] Seats { get; set; } = [];
    // Key 9 is kept for the current turn's kept calls, once the room keeps them for players who come back.
}

/// <summary>One seat of a stored room: the player, where its connection is, and how it may come back.</summary>
[MessagePackObject]
public sealed class SeatState
{
    [Key(0)] public string UserId { get; set; } = "";
    [Key(1)] public string Nickname { get; set; } = "";
    [Key(2)] public string GatewayId { get; set; } = "";
    [Key(3)] public long ConnectionId { get; set; }
    /// <summary>The silo of the seat's gateway, as <see cref="SiloAddress.ToParsableString"/> writes it; "" when unknown.</summary>
    [Key(4)] public string Silo { get; set; } = "";
    [Key(5)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(6)] public byte[]? ResumeHash { get; set; }
    /// <summary>UTC ticks until which the seat is held for a dropped player; 0 when the player is there.</summary>
    [Key(7)] public long AwayUntil { get; set; }
}
