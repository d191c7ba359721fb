using KaiteAtete.Protocol.Rooms;
using MessagePack;
using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>Keeps the lobby's room list in creation order and pushes every change, numbered, to all gateways.</summary>
[KeepAlive]
public sealed class LobbyGrain(ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    private readonly OrderedDictionary<string, ListingInfo> byRoom = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> roomById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IRoomGatewayObserver> subscribers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> lastPublished = new(StringComparer.Ordinal);
    private readonly string instance = Guid.NewGuid().ToString("N");
    private long seq;

    public Task<LobbySubscription> Subscribe(string gatewayId, IRoomGatewayObserver gateway)
    {
        subscribers[gatewayId] = gateway;
        var frame = RoomWire.Encode(new RoomListChanged { Rooms = byRoom.Values.ToArray() });
        return Task.FromResult(new LobbySubscription { Seq = seq, Frame = frame, Instance = instance });
    }

    public Task Unsubscribe(string gatewayId)
    {
        subscribers.Remove(gatewayId);
        return Task.CompletedTask;
    }

    /// <summary>Rooms publish on every change and again now and then, so a lobby rebuilt after a silo loss fills up again.</summary>
    public Task Publish(string roomName, byte[] listing)
    {
        var info = MessagePackSerializer.Deserialize<ListingInfo>(listing, RoomWire.Options);
        if (info.Removed)
        {
            if (!byRoom.Remove(roomName)) return Task.CompletedTask;
            roomById.Remove(info.Id);
            lastPublished.Remove(roomName);
        }
        else
        {
            // an unchanged listing is no news for the lobby's watchers
            if (lastPublished.TryGetValue(roomName, out var last) && last.AsSpan().SequenceEqual(listing)) return Task.CompletedTask;
            lastPublished[roomName] = listing;
            byRoom[roomName] = info;
            roomById[info.Id] = roomName;
        }
        var n = ++seq;
        var frame = new Immutable<byte[]>(RoomWire.Encode(new RoomListChanged { Rooms = [info] }));
        foreach (var (id, gateway) in subscribers)
        {
            try { _ = gateway.ListingsChanged(instance, n, frame); }
            catch (Exception e) { log.LogWarning(e, "lobby: push to gateway {Gateway} failed", id); }
        }
        return Task.CompletedTask;
    }

    public Task<string?> Resolve(string listingId) => Task.FromResult(roomById.GetValueOrDefault(listingId));
}
