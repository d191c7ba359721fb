namespace KaiteAtete.Server.Rooms;

/// <summary>
/// One sender's calls into a room, put back into the order the sender made them (one-way calls may
/// overtake each other on the way). Numbers start at 1 with each entry into the room;
/// a room carried on to another host goes on from the number the sender had reached.
/// </summary>
public sealed class RelayIntake(long next = 1)
{
    private readonly SortedDictionary<long, PendingCall> pending = [];

    public void Add(long n, PendingCall call)
    {
        if (n >= next) pending[n] = call;
    }

    /// <summary>Takes call <paramref name="n"/> to be done at once: only when it is the next and none waits before it.</summary>
    public bool TryTake(long n)
    {
        if (n != next || pending.Count > 0) return false;
        next++;
        return true;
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
