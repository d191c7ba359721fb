using System.Collections.Concurrent;
using KaiteAtete.Protocol.Rooms;
using MessagePack;
using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// This process's door to the rooms: it owns the WebSocket connections made here, receives the frames
/// that rooms and the lobby push to them, and keeps a mirror of the lobby for players entering it.
/// </summary>
public sealed class RoomGateway(IGrainFactory grains, ServerOptions options, RoomServiceOptions roomOptions, RoomDoor door, ILocalSiloDetails silo,
    IClusterMembershipService membership, IHostApplicationLifetime lifetime, IRoomStore store, ILogger<RoomGateway> log) : IRoomGatewayObserver
{
    private readonly ConcurrentDictionary<long, RoomConnection> connections = new();
    private readonly ConcurrentDictionary<long, RoomConnection> inLobby = new();
    private readonly object lobbyGate = new();
    private readonly OrderedDictionary<string, ListingInfo> mirror = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, byte[]> lobbyPending = [];
    private long lobbySeq = -1;
    private string lobbyInstance = "";
    private readonly CancellationTokenSource stopping = new();
    private Task? keeper;
    private Task? watcher;
    private Task? hostWatcher;
    private static readonly TimeSpan ResubscribeEvery = TimeSpan.FromSeconds(2);
    private long nextConnectionId;

    /// <summary>Connections opened or turned away at the door since the start: how busy the door is.</summary>
    public long Churn => Volatile.Read(ref nextConnectionId) + door.TurnedAwayCount;

    internal void TurnedAway() => door.TurnedAway();

    public string Id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Whether this host is one of a cluster (several hosts over Redis) rather than a server of its own.</summary>
    public bool Clustered => options.RedisConnection != "";
    public SiloAddress Silo => silo.SiloAddress;
    public IGrainFactory Grains => grains;
    public IRoomGatewayObserver? Reference { get; private set; }
    public ILobbyGrain Lobby => lobby ??= grains.GetGrain<ILobbyGrain>(0);
    private ILobbyGrain? lobby;
    public bool IsReady => Volatile.Read(ref lobbySeq) >= 0;

    /// <summary>The lobby answered one of the last few subscriptions.</summary>
    public bool LobbyAnswers => Environment.TickCount64 - Volatile.Read(ref lobbyAnswered) < 3 * ResubscribeEvery.TotalMilliseconds;
    private long lobbyAnswered = Environment.TickCount64;
    public int ConnectionCount => connections.Count;
    public int OutboxFrames => Math.Max(1, options.RoomOutboxFrames);
    public RoomServiceOptions Options => roomOptions;
    public ClientAddresses Addresses => door.Addresses;
    public DoorCounts Door => door.Counts;
    private int refusalsInFlight;

    /// <summary>A place for one refusal with a cause, or false when as many are under way as may be.</summary>
    internal bool TryStartRefusal()
    {
        if (Interlocked.Increment(ref refusalsInFlight) <= Math.Max(1, roomOptions.MaxRefusalsInFlight)) return true;
        Interlocked.Decrement(ref refusalsInFlight);
        return false;
    }

    internal void RefusalDone() => Interlocked.Decrement(ref refusalsInFlight);

    /// <summary>Set once the host begins to stop: new connections are turned away, the open ones closed.</summary>
    public bool IsStopping => stopRequested != 0;
    private int stopRequested;

    public async Task StartAsync()
    {
        // The host's stopping signal comes before any service stops, Kestrel's included: the clients get
        // their closing message and a close handshake while everything still runs.
        lifetime.ApplicationStopping.Register(CloseAll);
        Reference = grains.CreateObjectReference<IRoomGatewayObserver>(this);
        Resync(await Lobby.Subscribe(Id, Reference));
        keeper = Task.Run(KeepSubscribed);
        watcher = Task.Run(WatchConnections);
        hostWatcher = Task.Run(WatchHosts);
    }

    /// <summary>
    /// Players of this host whose room lived on a silo the cluster has declared dead go back to their room, which
    /// another host carries on from its stored state; where rooms are not stored, or the room cannot be carried on,
    /// they are told that their room is gone, and are in no room from then on: they can make or join another at once.
    /// One line per dead host.
    /// </summary>
    private async Task WatchHosts()
    {
        var dead = new HashSet<SiloAddress>();
        var first = true;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stopping.Token))
            {
                foreach (var (address, member) in snapshot.Members)
                {
                    if (member.Status != SiloStatus.Dead || !dead.Add(address) || address.Equals(Silo)) continue;
                    var lost = HostLost(address);
                    // the silos that died before this one started are no news
                    if (!first || lost > 0)
                    {
                        if (store.Keeps) log.LogWarning("host {Silo} is gone from the cluster; {Count} players here had their room there and go back to it on another host", address, lost);
                        else log.LogWarning("host {Silo} is gone from the cluster; {Count} players here lost their room", address, lost);
                    }
                }
                first = false;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            log.LogError(e, "watching the cluster's hosts stopped");
        }
    }

    /// <summary>Sends every connection whose room lived on <paramref name="host"/> back to it, or tells it the room is gone; how many there were.</summary>
    internal int HostLost(SiloAddress host)
    {
        var lost = 0;
        foreach (var (_, c) in connections)
            if (store.Keeps ? c.MoveRoom(null, host) : c.LoseRoom(null, host)) lost++;
        return lost;
    }

    /// <summary>
    /// Lets go of connections that never said hello or stopped answering pings. One sweep for all of them,
    /// not a timer each: thousands of timers firing twice a second are as many work items for the pool, and
    /// every connection made or closed would take the timers' lock.
    /// </summary>
    private async Task WatchConnections()
    {
        var every = TimeSpan.FromTicks(Math.Min(roomOptions.PingInterval.Ticks, TimeSpan.TicksPerSecond) / 2);
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                // the dictionary's own enumerator: no copy of the connections on each sweep
                foreach (var (_, c) in connections) c.CheckAlive();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Subscribes again every few seconds. A lobby that was lost with its silo, or a second activation
    /// that answered while the cluster was still forming, shows as another instance or as a gap in the
    /// numbering; the mirror is then rebuilt and the players in the lobby get the difference.
    /// </summary>
    private async Task KeepSubscribed()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ResubscribeEvery, stopping.Token);
                Resync(await Lobby.Subscribe(Id, Reference!));
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                log.LogDebug(e, "lobby resubscribe failed");
            }
        }
    }

    private void Resync(LobbySubscription sub)
    {
        Volatile.Write(ref lobbyAnswered, Environment.TickCount64);
        lock (lobbyGate)
        {
            var sameLobby = sub.Instance == lobbyInstance;
            if (sameLobby && (sub.Seq <= lobbySeq || lobbyPending.ContainsKey(lobbySeq + 1))) return;
            var fresh = new OrderedDictionary<string, ListingInfo>(StringComparer.Ordinal);
            foreach (var l in ((RoomListChanged)RoomWire.DecodeServer(sub.Frame)).Rooms) fresh[l.Id] = l;
            var changes = new List<ListingInfo>();
            foreach (var (id, old) in mirror)
                if (!fresh.ContainsKey(id))
                {
                    old.Removed = true;
                    changes.Add(old);
                }
            foreach (var (id, l) in fresh)
                if (!mirror.TryGetValue(id, out var old) || !SameListing(old, l)) changes.Add(l);
            mirror.Clear();
            foreach (var (id, l) in fresh) mirror[id] = l;
            lobbyInstance = sub.Instance;
            lobbyPending.Clear();
            Volatile.Write(ref lobbySeq, sub.Seq);
            if (changes.Count > 0)
            {
                var frame = RoomWire.Encode(new RoomListChanged { Rooms = changes.ToArray() });
                foreach (var c in inLobby.Values) c.Enqueue(frame);
            }
        }
    }

    private static bool SameListing(ListingInfo a, ListingInfo b) =>
        MessagePackSerializer.Serialize(a, RoomWire.Options).AsSpan().SequenceEqual(MessagePackSerializer.Serialize(b, RoomWire.Options));

    private void CloseAll()
    {
        if (Interlocked.Exchange(ref stopRequested, 1) != 0) return;
        // the rooms here go with this host: their players on other hosts hear it now, not at the end of the stop
        foreach (var room in here.Values) room.Abandon();
        foreach (var c in connections.Values) c.Shutdown(DisconnectCause.ServerStopping, "server stopping");
    }

    public async Task StopAsync()
    {
        CloseAll();
        // the connections say goodbye and leave their rooms; those that take longer are cut by their own timeouts
        var deadline = DateTime.UtcNow + roomOptions.StopGrace;
        while (!connections.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(20);
        await stopping.CancelAsync();
        if (keeper is not null) await keeper;
        if (watcher is not null) await watcher;
        if (hostWatcher is not null) await hostWatcher;
        try { await grains.GetGrain<ILobbyGrain>(0).Unsubscribe(Id); }
        catch (Exception e) { log.LogDebug(e, "lobby unsubscribe failed"); }
    }

    // rooms whose grain lives on this silo, for the relays that need no grain call
    private readonly ConcurrentDictionary<string, RoomGrain> here = new(StringComparer.Ordinal);

    internal void Here(string room, RoomGrain grain) => here[room] = grain;

    internal void NotHere(string room, RoomGrain grain) => here.TryRemove(new KeyValuePair<string, RoomGrain>(room, grain));

    internal RoomGrain? FindHere(string room) => here.GetValueOrDefault(room);

    internal long Register(RoomConnection c)
    {
        var id = Interlocked.Increment(ref nextConnectionId);
        connections[id] = c;
        // one that came in as the stop began would otherwise be missed by it
        if (IsStopping) c.Shutdown(DisconnectCause.ServerStopping, "server stopping");
        return id;
    }

    internal void Unregister(RoomConnection c)
    {
        connections.TryRemove(c.Id, out _);
        inLobby.TryRemove(c.Id, out _);
    }

    /// <summary>Sends the whole list and then every change, under one lock so none falls between.</summary>
    internal void EnterLobby(RoomConnection c)
    {
        lock (lobbyGate)
        {
            c.Enqueue(RoomWire.Encode(new LobbyJoined { Rooms = mirror.Values.ToArray() }));
            inLobby[c.Id] = c;
        }
    }

    internal void LeaveLobby(RoomConnection c) => inLobby.TryRemove(c.Id, out _);

    public Task Deliver(string room, long seq, Immutable<byte[]> frame, long[] connectionIds)
    {
        var delivered = 0;
        foreach (var id in connectionIds)
            if (connections.TryGetValue(id, out var c))
            {
                c.OnRoomFrame(room, seq, frame.Value);
                delivered++;
            }
        ServerMetrics.Delivered(delivered);
        return Task.CompletedTask;
    }

    /// <summary>The same for one connection of this process, called straight from a room on this silo.</summary>
    internal void DeliverOne(string room, long seq, Outgoing frame, long connectionId)
    {
        if (!connections.TryGetValue(connectionId, out var c))
        {
            frame.Release();
            return;
        }
        c.OnRoomFrame(room, seq, frame);
        ServerMetrics.Delivered(1);
    }

    public Task Skip(string room, long seq, long connectionId)
    {
        if (connections.TryGetValue(connectionId, out var c)) c.OnRoomSkip(room, seq);
        return Task.CompletedTask;
    }

    public Task Refused(long connectionId, int operation, int code, string message)
    {
        if (connections.TryGetValue(connectionId, out var c))
            c.Enqueue(RoomWire.Encode(new OperationFailed { Operation = (RoomOperation)operation, Code = (RoomErrorCode)code, Message = message }));
        return Task.CompletedTask;
    }

    public Task RoomLost(string room, long[] connectionIds)
    {
        foreach (var id in connectionIds)
            if (connections.TryGetValue(id, out var c)) c.LoseRoom(room, null);
        return Task.CompletedTask;
    }

    public Task RoomMoved(string room, long[] connectionIds)
    {
        foreach (var id in connectionIds)
            if (connections.TryGetValue(id, out var c)) c.MoveRoom(room, null);
        return Task.CompletedTask;
    }

    public Task ListingsChanged(string instance, long seq, Immutable<byte[]> frame)
    {
        lock (lobbyGate)
        {
            // news from a lobby activation other than ours waits for the next resubscribe to be sorted out
            if (instance != lobbyInstance) return Task.CompletedTask;
            if (lobbySeq < 0 || seq > lobbySeq + 1)
            {
                if (seq > lobbySeq) lobbyPending[seq] = frame.Value;
                return Task.CompletedTask;
            }
            if (seq <= lobbySeq) return Task.CompletedTask;
            ApplyLobby(frame.Value);
            lobbySeq = seq;
            while (lobbyPending.Remove(lobbySeq + 1, out var f))
            {
                ApplyLobby(f);
                lobbySeq++;
            }
        }
        return Task.CompletedTask;
    }

    private void ApplyLobby(byte[] frame)
    {
        foreach (var l in ((RoomListChanged)RoomWire.DecodeServer(frame)).Rooms)
        {
            if (l.Removed) mirror.Remove(l.Id);
            else mirror[l.Id] = l;
        }
        foreach (var c in inLobby.Values) c.Enqueue(frame);
    }
}
