using System.Diagnostics;
using System.Net;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// What the room service keeps per client address: how many connections it holds, and the budget of
/// entries by name that all of them share, so a room's password cannot be swept from many sockets.
/// An address without connections is forgotten only after a while, so reconnecting does not refill it.
/// </summary>
public sealed class ClientAddresses(RoomServiceOptions options)
{
    private sealed class Entry(RoomServiceOptions o)
    {
        public int Connections;
        public long LastSeen = Stopwatch.GetTimestamp();
        public readonly TokenBucket NameTries = new(o.AddressNameTriesPerSecond, o.AddressNameTryBurst);
        public readonly TokenBucket Refusals = new(o.AddressRefusalsPerSecond, o.AddressRefusalBurst);
        public readonly TokenBucket Connects = new(o.AddressConnectsPerSecond, o.AddressConnectBurst);
        public readonly TokenBucket DoorAnswers = new(o.AddressDoorAnswersPerSecond, o.AddressDoorAnswerBurst);
    }

    private static readonly TimeSpan ForgetAfter = TimeSpan.FromSeconds(60);
    private readonly Dictionary<IPAddress, Entry> entries = [];
    private readonly object gate = new();
    private int total;
    private long lastPrune = Stopwatch.GetTimestamp();

    public int Total { get { lock (gate) return total; } }

    /// <summary>
    /// Counts a new connection in, or says why not. An address over its cap is told so over the socket a few
    /// times; one that keeps knocking after that, or opens connections faster than its pace, is turned away
    /// at the door.
    /// </summary>
    public Admission Admit(IPAddress address)
    {
        lock (gate)
        {
            Prune();
            if (total >= options.MaxConnections) return Admission.Refused("the server is full");
            if (!entries.TryGetValue(address, out var e)) entries[address] = e = new Entry(options);
            e.LastSeen = Stopwatch.GetTimestamp();
            if (Limited(address))
            {
                if (e.Connections >= options.MaxConnectionsPerAddress)
                    return e.Refusals.TryTake() ? Admission.Refused("too many connections from your address") : TurnAway(e);
                // hundreds of sockets at once from one address are no players arriving: they come in at a pace
                if (!e.Connects.TryTake()) return TurnAway(e);
            }
            e.Connections++;
            total++;
            return Admission.In;
        }
    }

    private static Admission TurnAway(Entry e)
    {
        e.DoorAnswers.TryTake();
        return Admission.TurnedAway;
    }

    /// <summary>
    /// Whether the address is flooding the door: it would be turned away now, and it has had all the answers
    /// at the door it gets for a while. Its sockets are then let go as they arrive, before any HTTP is read.
    /// </summary>
    public bool IsFlooding(IPAddress address)
    {
        if (!Limited(address)) return false;
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var e) || e.DoorAnswers.HasToken()) return false;
            return e.Connections >= options.MaxConnectionsPerAddress ? !e.Refusals.HasToken() : !e.Connects.HasToken();
        }
    }

    public void Release(IPAddress address)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var e) || e.Connections == 0) return;
            total--;
            e.Connections--;
            e.LastSeen = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Takes one entry by name from the address's budget.</summary>
    public bool TryName(IPAddress address)
    {
        if (!Limited(address)) return true;
        lock (gate) return entries.TryGetValue(address, out var e) && e.NameTries.TryTake();
    }

    private bool Limited(IPAddress address) => options.LimitLoopback || !IPAddress.IsLoopback(address);

    private void Prune()
    {
        if (Stopwatch.GetElapsedTime(lastPrune) < ForgetAfter) return;
        lastPrune = Stopwatch.GetTimestamp();
        foreach (var (a, e) in entries)
            if (e.Connections == 0 && Stopwatch.GetElapsedTime(e.LastSeen) > ForgetAfter) entries.Remove(a);
    }
}

/// <summary>What <see cref="ClientAddresses.Admit"/> decided: in, refused over the socket with a cause, or turned away at the door.</summary>
public readonly record struct Admission(string? Refusal, bool AtTheDoor)
{
    public static readonly Admission In = new(null, false);
    public static readonly Admission TurnedAway = new("too many connections from your address", true);

    public static Admission Refused(string why) => new(why, false);
}
