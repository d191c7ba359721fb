namespace KaiteAtete.Server.Rooms;

/// <summary>
/// One sender's calls into a room, put back into the order the sender made them (one-way calls may
/// overtake each other on the way). Numbers start at 1 with each entry into the room.
/// </summary>
public sealed class RelayIntake
{
    private readonly SortedDictionary<long, PendingCall> pending = [];
    private long next = 1;

    public void Add(long n, PendingCall call)
    {
        if (n >= next) pending[n] = call;
    }

    public bool TryNext(out PendingCall call)
    {
        if (pending.Remove(next, out call!))
        {
            next++;
            return true;
        }
        return false;
    }
}
