namespace KaiteAtete.Server.Rooms;

/// <summary>
/// What the door in front of the web server keeps: the per-address admission, the plain connections' counts and
/// how many were turned away. Its own service, not the gateway's, so that the first accepted socket does not build
/// the gateway and the silo's services behind it: the backend answers while the room service is still to start.
/// </summary>
public sealed class RoomDoor(RoomServiceOptions options)
{
    private long turnedAway;

    public ClientAddresses Addresses { get; } = new(options);

    public DoorCounts Counts { get; } = new(options);

    public long TurnedAwayCount => Volatile.Read(ref turnedAway);

    internal void TurnedAway() => Interlocked.Increment(ref turnedAway);
}
