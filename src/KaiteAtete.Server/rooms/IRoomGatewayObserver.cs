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

    [OneWay, Alias("ListingsChanged")]
    Task ListingsChanged(long lobbySeq, Immutable<byte[]> frame);
}
