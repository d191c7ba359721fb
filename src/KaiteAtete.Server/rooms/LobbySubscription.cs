namespace KaiteAtete.Server.Rooms;

/// <summary>The lobby as a gateway first sees it: every listing, and the number of the last change in it.</summary>
[GenerateSerializer, Alias("KaiteAtete.Rooms.LobbySubscription")]
public sealed class LobbySubscription
{
    [Id(0)] public long Seq { get; set; }
    /// <summary>An encoded <see cref="Protocol.Rooms.RoomListChanged"/> with all listings in lobby order.</summary>
    [Id(1)] public byte[] Frame { get; set; } = [];
    /// <summary>Which activation of the lobby answered; another one means the list was rebuilt and numbering restarted.</summary>
    [Id(2)] public string Instance { get; set; } = "";
}
