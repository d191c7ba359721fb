namespace KaiteAtete.Server.Rooms;

/// <summary>A connection asking a room to take its player in.</summary>
[GenerateSerializer, Alias("KaiteAtete.Rooms.JoinRequest")]
public sealed class JoinRequest
{
    [Id(0)] public string UserId { get; set; } = "";
    [Id(1)] public string Nickname { get; set; } = "";
    [Id(2)] public string GatewayId { get; set; } = "";
    [Id(3)] public long ConnectionId { get; set; }
    [Id(4)] public IRoomGatewayObserver? Gateway { get; set; }
    /// <summary>The player's own properties, as encoded on the wire.</summary>
    [Id(5)] public byte[] PlayerProperties { get; set; } = [];
    [Id(6)] public bool ViaListing { get; set; }
    /// <summary>The silo of the player's gateway, so the room can let go of players whose silo died.</summary>
    [Id(7)] public SiloAddress? Silo { get; set; }
    /// <summary>The hash of the resume token the connection gives its player for this seat; null when it cannot resume.</summary>
    [Id(8)] public byte[]? ResumeHash { get; set; }
    /// <summary>With a reattach: the calls the connection has sent into the room so far; its next is numbered on from them.</summary>
    [Id(9)] public long RelaysSent { get; set; }
}
