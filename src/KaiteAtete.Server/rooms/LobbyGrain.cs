using KaiteAtete.Protocol.Rooms;
using MessagePack;
using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Keeps the lobby's room list in creation order and pushes every change, numbered, to all gateways.
/// Listings are keyed by their listing id, as in every gateway's copy; a room's name points at its current
/// listing only. A listing goes when its room says so, when its room's silo is declared dead, or when its room
/// has not sent it again for a while (a room torn down without a word).
/// </summary>
[KeepAlive]
public sealed class LobbyGrain(IClusterMembershipService membership, ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    private sealed record Entry(string Room, ListingInfo Info, byte[] Encoded, SiloAddress Host, long Version, DateTime Seen);

    private readonly OrderedDictionary<string, Entry> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> idByRoom = new(StringComparer.Ordinal);
    // gateways subscribe again every few seconds; one that stopped (its host died) is dropped after a while
    private readonly Dictionary<string, (IRoomGatewayObserver Gateway, DateTime Seen)> subscribers = new(StringComparer.Ordinal);
    private static readonly TimeSpan SubscriberGone = TimeSpan.FromSeconds(10);
    // listings removed lately, so a publish of theirs that arrives after the removal does not bring them back; a room
    // carried on from a dead host publishes again from a live one with a later version, and is listed again at once
    private readonly Dictionary<string, (DateTime When, long Version)> removed = new(StringComparer.Ordinal);
    private readonly string instance = Guid.NewGuid().ToString("N");
    private long seq;

    // three missed republishes: the room is gone
    private static readonly TimeSpan Stale = RoomGrain.RepublishEvery * 3;
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMilliseconds(500);

    public override Task OnActivateAsync(CancellationToken ct)
    {
        this.RegisterGrainTimer(Sweep, SweepEvery, SweepEvery);
        return base.OnActivateAsync(ct);
    }

    public Task<LobbySubscription> Subscribe(string gatewayId, IRoomGatewayObserver gateway)
    {
        subscribers[gatewayId] = (gateway, DateTime.UtcNow);
        var frame = RoomWire.Encode(new RoomListChanged { Rooms = byId.Values.Select(e => e.Info).ToArray() });
        return Task.FromResult(new LobbySubscription { Seq = seq, Frame = frame, Instance = instance });
    }

    public Task Unsubscribe(string gatewayId)
    {
        subscribers.Remove(gatewayId);
        return Task.CompletedTask;
    }

    /// <summary>Rooms publish on every change and again now and then, so a lobby rebuilt after a silo loss fills up again.</summary>
    public Task Publish(string roomName, byte[] listing, SiloAddress host, long version)
    {
        var info = MessagePackSerializer.Deserialize<ListingInfo>(listing, RoomWire.Options);
        if (removed.TryGetValue(info.Id, out var gone) && (gone.Version >= version || info.Removed || membership.CurrentSnapshot.GetSiloStatus(host) == SiloStatus.Dead))
            return Task.CompletedTask;
        if (byId.TryGetValue(info.Id, out var last) && last.Version > version) return Task.CompletedTask;
        if (info.Removed)
        {
            removed[info.Id] = (DateTime.UtcNow, long.MaxValue);
            if (last is not null) Remove(info.Id, last, long.MaxValue);
            return Task.CompletedTask;
        }
        // a name taken again after its room died: the old listing goes first
        if (idByRoom.TryGetValue(roomName, out var oldId) && oldId != info.Id && byId.TryGetValue(oldId, out var old)) Remove(oldId, old, long.MaxValue);
        removed.Remove(info.Id);
        byId[info.Id] = new Entry(roomName, info, listing, host, version, DateTime.UtcNow);
        idByRoom[roomName] = info.Id;
        // an unchanged listing is no news for the lobby's watchers
        if (last is not null && last.Encoded.AsSpan().SequenceEqual(listing)) return Task.CompletedTask;
        Push(info);
        return Task.CompletedTask;
    }

    public Task<string?> Resolve(string listingId) => Task.FromResult(byId.TryGetValue(listingId, out var e) ? e.Room : null);

    private Task Sweep()
    {
        var snapshot = membership.CurrentSnapshot;
        var now = DateTime.UtcNow;
        foreach (var (id, (_, seen)) in subscribers)
            if (now - seen > SubscriberGone) subscribers.Remove(id);
        foreach (var (id, (when, _)) in removed)
            if (now - when > Stale) removed.Remove(id);
        List<(string, Entry)>? gone = null;
        foreach (var (id, e) in byId)
            if (snapshot.GetSiloStatus(e.Host) == SiloStatus.Dead || now - e.Seen > Stale)
                (gone ??= []).Add((id, e));
        if (gone is null) return Task.CompletedTask;
        foreach (var (id, e) in gone) Remove(id, e, e.Version);
        log.LogInformation("lobby: {Count} listings of rooms that are gone dropped", gone.Count);
        return Task.CompletedTask;
    }

    /// <summary>Drops a listing; publishes up to <paramref name="upTo"/> cannot bring it back.</summary>
    private void Remove(string id, Entry e, long upTo)
    {
        byId.Remove(id);
        removed[id] = (DateTime.UtcNow, upTo);
        if (idByRoom.TryGetValue(e.Room, out var current) && current == id) idByRoom.Remove(e.Room);
        e.Info.Removed = true;
        Push(e.Info);
    }

    private void Push(ListingInfo info)
    {
        var n = ++seq;
        var frame = new Immutable<byte[]>(RoomWire.Encode(new RoomListChanged { Rooms = [info] }));
        foreach (var (id, (gateway, _)) in subscribers)
        {
            try { _ = gateway.ListingsChanged(instance, n, frame); }
            catch (Exception e) { log.LogWarning(e, "lobby: push to gateway {Gateway} failed", id); }
        }
    }
}
