using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Entered the lobby: the whole room list.</summary>
[MessagePackObject]
public sealed class LobbyJoined : ServerMessage
{
    [Key(0)] public ListingInfo[] Rooms { get; set; } = [];
}
