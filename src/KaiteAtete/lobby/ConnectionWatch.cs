using KaiteAtete.Net;

namespace KaiteAtete.Lobby;

/// <summary>Notices the moment an open connection to the room service drops, so an idle lobby screen can say so.</summary>
public sealed class ConnectionWatch(RoomServiceManager roomService)
{
    private string last = roomService.GetConnectStatus();

    /// <summary>Call once per frame; true in the frame in which a connection that was up is found closed.</summary>
    public bool Dropped()
    {
        var now = roomService.GetConnectStatus();
        var wasUp = last is not (RoomServiceManager.DISCONNECTED or RoomServiceManager.NOT_CONNECTED or Platform.Rooms.RoomClientState.Connecting);
        last = now;
        return wasUp && now == RoomServiceManager.DISCONNECTED;
    }
}
