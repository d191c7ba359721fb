namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Puts one room's frames for one connection back into the room's order. A number that is not meant for
/// the connection (its own at-once call, its own join or leave) is filled with <see cref="Skip"/>.
/// Until the first number is known (the join's reply is on its way) everything is held. A frame that comes
/// too late to be delivered is released.
/// </summary>
public sealed class SequenceReorder(Action<Outgoing> emit)
{
    private readonly SortedDictionary<long, Outgoing?> pending = [];
    private long next = -1;

    public int Pending => pending.Count;

    /// <summary>Numbers from <paramref name="first"/> on are delivered; earlier ones are dropped.</summary>
    public void Start(long first)
    {
        next = first;
        while (pending.Count > 0 && pending.First().Key < next)
        {
            var (seq, early) = pending.First();
            early?.Release();
            pending.Remove(seq);
        }
        Flush();
    }

    public void Add(long seq, Outgoing frame)
    {
        if (next >= 0 && seq == next && pending.Count == 0)
        {
            next++;
            emit(frame);
            return;
        }
        if (next >= 0 && seq < next)
        {
            frame.Release();
            return;
        }
        if (pending.TryGetValue(seq, out var earlier)) earlier?.Release();
        pending[seq] = frame;
        Flush();
    }

    public void Skip(long seq)
    {
        if (next >= 0 && seq == next && pending.Count == 0)
        {
            next++;
            return;
        }
        if (next >= 0 && seq < next) return;
        pending[seq] = null;
        Flush();
    }

    /// <summary>The next number to be delivered, or -1 before <see cref="Start"/>.</summary>
    public long Next => next;

    private void Flush()
    {
        if (next < 0) return;
        while (pending.Remove(next, out var frame))
        {
            next++;
            if (frame is { } f) emit(f);
        }
    }
}
