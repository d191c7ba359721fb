namespace KaiteAtete.Net;

/// <summary>
/// Notices the moment an open connection to the room service drops, or the server says the room is gone, so an idle
/// screen can say so.
/// </summary>
public sealed class ConnectionWatch(RoomServiceManager roomService)
{
    private string last = roomService.GetConnectStatus();
    private bool lost = roomService.roomLost;

    /// <summary>Call once per frame; true in the frame in which a connection that was up is found closed, or its room lost.</summary>
    public bool Dropped()
    {
        var now = roomService.GetConnectStatus();
        var wasUp = last is not (RoomServiceManager.DISCONNECTED or RoomServiceManager.NOT_CONNECTED or Platform.Rooms.RoomClientState.Connecting);
        last = now;
        var roomGone = roomService.roomLost && !lost;
        lost = roomService.roomLost;
        return (wasUp && now == RoomServiceManager.DISCONNECTED) || roomGone;
    }
}
