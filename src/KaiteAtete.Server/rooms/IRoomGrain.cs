using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>One room, keyed by its name. Everything that happens in the room goes through it, one call at a time.</summary>
[Alias("KaiteAtete.Rooms.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates the room with the caller as its first player; refused when the room exists.</summary>
    [Alias("Create")]
    Task<RoomReply> Create(JoinRequest request, byte[] createFrame);

    [Alias("Join")]
    Task<RoomReply> Join(JoinRequest request);

    /// <summary>The sequence number of the leave, or -1 when the player was not in the room.</summary>
    [Alias("Leave")]
    Task<long> Leave(string userId);

    /// <summary>
    /// The connection of a seat (whichever player it is now) has ended without a leave. With <paramref name="hold"/> a seat that can be
    /// resumed is held for the grace period; otherwise, or once it runs out, the player leaves. A connection
    /// that no longer has the seat (it was resumed elsewhere) changes nothing. As <see cref="Leave"/>, -1 when nothing happened.
    /// </summary>
    [Alias("Drop")]
    Task<long> Drop(string gatewayId, long connectionId, bool hold);

    /// <summary>
    /// Gives the seat whose token hashes to <paramref name="tokenHash"/> to the requesting connection, which
    /// brings the hash of the seat's next token; the reply names the seat's user id.
    /// </summary>
    [Alias("Resume")]
    Task<RoomReply> Resume(JoinRequest request, byte[] tokenHash);

    /// <summary>
    /// A gateway comes back for its connection's seat after the room's host died or handed the room over: the room,
    /// carried on here from its stored state, delivers to it again from the number in the reply on.
    /// </summary>
    [Alias("Reattach")]
    Task<RoomReply> Reattach(JoinRequest request);

    [Alias("SetPlayerProperties")]
    Task<RoomReply> SetPlayerProperties(string userId, byte[] frame);

    [Alias("SetRoomProperties")]
    Task<RoomReply> SetRoomProperties(string userId, byte[] frame);

    /// <summary>
    /// Relays a remote call whose arguments the gateway has checked and encoded. One-way, so the hot path
    /// waits for no reply: <paramref name="n"/> counts the sender's calls into this room from 1, and the room
    /// restores the sender's order by it. Refusals go back through the gateway.
    /// </summary>
    [OneWay, Alias("Relay")]
    Task Relay(string userId, long n, string name, byte mode, byte[] encodedArgs);
}
