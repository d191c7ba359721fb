using System.Collections.Concurrent;
using KaiteAtete.Protocol.Rooms;
using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// This process's door to the rooms: it owns the WebSocket connections made here, receives the frames
/// that rooms and the lobby push to them, and keeps a mirror of the lobby for players entering it.
/// </summary>
public sealed class RoomGateway(IGrainFactory grains, ServerOptions options, ILogger<RoomGateway> log) : IRoomGatewayObserver
{
    private readonly ConcurrentDictionary<long, RoomConnection> connections = new();
    private readonly ConcurrentDictionary<long, RoomConnection> inLobby = new();
    private readonly object lobbyGate = new();
    private readonly OrderedDictionary<string, ListingInfo> mirror = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, byte[]> lobbyPending = [];
    private long lobbySeq = -1;
    private long nextConnectionId;

    public string Id { get; } = Guid.NewGuid().ToString("N");
    public IGrainFactory Grains => grains;
    public IRoomGatewayObserver? Reference { get; private set; }
    public ILobbyGrain Lobby => lobby ??= grains.GetGrain<ILobbyGrain>(0);
    private ILobbyGrain? lobby;
    public bool IsReady => Volatile.Read(ref lobbySeq) >= 0;
    public int ConnectionCount => connections.Count;
    public int OutboxFrames => Math.Max(1, options.RoomOutboxFrames);

    public async Task StartAsync()
    {
        Reference = grains.CreateObjectReference<IRoomGatewayObserver>(this);
        var sub = await grains.GetGrain<ILobbyGrain>(0).Subscribe(Id, Reference);
        lock (lobbyGate)
        {
            foreach (var l in ((RoomListChanged)RoomWire.DecodeServer(sub.Frame)).Rooms)
                mirror[l.Id] = l;
            var seq = sub.Seq;
            while (lobbyPending.Count > 0 && lobbyPending.First().Key <= seq) lobbyPending.Remove(lobbyPending.First().Key);
            while (lobbyPending.Remove(seq + 1, out var f))
            {
                ApplyLobby(f);
                seq++;
            }
            Volatile.Write(ref lobbySeq, seq);
        }
    }

    public async Task StopAsync()
    {
        foreach (var c in connections.Values) c.Shutdown(DisconnectCause.ServerStopping, "server stopping");
        try { await grains.GetGrain<ILobbyGrain>(0).Unsubscribe(Id); }
        catch (Exception e) { log.LogDebug(e, "lobby unsubscribe failed"); }
    }

    internal long Register(RoomConnection c)
    {
        var id = Interlocked.Increment(ref nextConnectionId);
        connections[id] = c;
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
        foreach (var id in connectionIds)
            if (connections.TryGetValue(id, out var c))
                c.OnRoomFrame(room, seq, frame.Value);
        return Task.CompletedTask;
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

    public Task ListingsChanged(long seq, Immutable<byte[]> frame)
    {
        lock (lobbyGate)
        {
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
