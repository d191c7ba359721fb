using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>
/// A frame from the room service. Room events carry the room's sequence number; a client sees them in
/// increasing order (numbers of events not meant for it, like its own at-once calls, are skipped).
/// </summary>
[Union(0, typeof(Welcome))]
[Union(1, typeof(LobbyJoined))]
[Union(2, typeof(RoomListChanged))]
[Union(3, typeof(RoomJoined))]
[Union(4, typeof(RoomLeft))]
[Union(5, typeof(PlayerJoined))]
[Union(6, typeof(PlayerLeft))]
[Union(7, typeof(PlayerPropertiesChanged))]
[Union(8, typeof(RoomPropertiesChanged))]
[Union(9, typeof(RpcEvent))]
[Union(10, typeof(OperationFailed))]
[Union(11, typeof(Closing))]
[Union(12, typeof(RoomLost))]
[Union(13, typeof(PlayerAway))]
public abstract class ServerMessage
{
    public const int RpcEventCode = 9;
}
