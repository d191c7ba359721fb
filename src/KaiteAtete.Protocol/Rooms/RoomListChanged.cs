using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Changed or removed listings, in the lobby's order.</summary>
[MessagePackObject]
public sealed class RoomListChanged : ServerMessage
{
    [Key(0)] public ListingInfo[] Rooms { get; set; } = [];
}
