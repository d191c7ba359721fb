using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// One per server process: rooms and the lobby push their frames here, already encoded, and the gateway
/// hands them to its connections. Calls may arrive in any order; the gateway reorders by sequence number.
/// </summary>
[Alias("KaiteAtete.Rooms.IRoomGatewayObserver")]
public interface IRoomGatewayObserver : IGrainObserver
{
    [OneWay, Alias("Deliver")]
    Task Deliver(string room, long seq, Immutable<byte[]> frame, long[] connectionIds);

    /// <summary>A number of the room that is not for this connection (its own at-once call).</summary>
    [OneWay, Alias("Skip")]
    Task Skip(string room, long seq, long connectionId);

    /// <summary>A one-way request the room refused.</summary>
    [OneWay, Alias("Refused")]
    Task Refused(long connectionId, int operation, int code, string message);

    /// <summary>The room is gone without its players leaving (its silo is stopping): these connections are in no room now.</summary>
    [OneWay, Alias("RoomLost")]
    Task RoomLost(string room, long[] connectionIds);

    /// <summary>The room goes on on another host (its own is stopping): these connections are to come back for their seats.</summary>
    [OneWay, Alias("RoomMoved")]
    Task RoomMoved(string room, long[] connectionIds);

    [OneWay, Alias("ListingsChanged")]
    Task ListingsChanged(string lobbyInstance, long lobbySeq, Immutable<byte[]> frame);
}
