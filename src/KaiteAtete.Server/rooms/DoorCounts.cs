using System.Net;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// The plain HTTP connections at the door, in all and per client address, and how many of an address's are
/// still sending their first request's headers. One address holding thousands of slow sockets would otherwise
/// take the web server to its limit and shut everyone else out (health checks and upgrades alike). A
/// connection counts from its accept until it closes or becomes a room connection, which the rooms count.
/// </summary>
public sealed class DoorCounts(RoomServiceOptions options)
{
    private sealed class Count
    {
        public int Open;
        public int Pending;
    }

    private readonly Dictionary<IPAddress, Count> counts = [];
    private readonly object gate = new();
    private int open;

    public int Open { get { lock (gate) return open; } }

    /// <summary>The connections and pending headers of one address now (tests, diagnostics).</summary>
    public (int Open, int Pending) Of(IPAddress address)
    {
        lock (gate) return counts.TryGetValue(Normal(address), out var c) ? (c.Open, c.Pending) : (0, 0);
    }

    /// <summary>Counts a new connection in, or names the limit it is over (and counts nothing).</summary>
    public DoorTicket? TryEnter(IPAddress address, out string? over)
    {
        address = Normal(address);
        lock (gate)
        {
            over = null;
            counts.TryGetValue(address, out var c);
            if (open >= options.MaxHttpConnections) over = "door: server full";
            else if (c is not null && (options.LimitLoopback || !IPAddress.IsLoopback(address)))
            {
                if (c.Open >= options.MaxHttpConnectionsPerAddress) over = "door: too many connections";
                else if (c.Pending >= options.MaxPendingHeadersPerAddress) over = "door: too many pending headers";
            }
            if (over is not null) return null;
            if (c is null) counts[address] = c = new Count();
            c.Open++;
            c.Pending++;
            open++;
            return new DoorTicket(this, address);
        }
    }

    internal void HeadersIn(DoorTicket t)
    {
        lock (gate)
        {
            if (t.HeadersDone || t.Gone) return;
            t.HeadersDone = true;
            if (counts.TryGetValue(t.Address, out var c)) c.Pending--;
        }
    }

    internal void Leave(DoorTicket t)
    {
        lock (gate)
        {
            if (t.Gone) return;
            t.Gone = true;
            open--;
            if (!counts.TryGetValue(t.Address, out var c)) return;
            if (!t.HeadersDone) c.Pending--;
            if (--c.Open <= 0) counts.Remove(t.Address);
        }
    }

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}

/// <summary>One connection's place at the door; kept in the connection's items for the request pipeline.</summary>
public sealed class DoorTicket
{
    public const string Key = "kaite.door";

    private readonly DoorCounts door;

    internal DoorTicket(DoorCounts door, IPAddress address)
    {
        this.door = door;
        Address = address;
    }

    public IPAddress Address { get; }
    internal bool HeadersDone;
    internal bool Gone;

    /// <summary>The first request's headers have arrived.</summary>
    public void HeadersIn() => door.HeadersIn(this);

    /// <summary>The connection closed, or became a room connection; once is enough, more do nothing.</summary>
    public void Leave() => door.Leave(this);

    public static DoorTicket? Of(HttpContext context) =>
        context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items.TryGetValue(Key, out var t) == true ? t as DoorTicket : null;
}
