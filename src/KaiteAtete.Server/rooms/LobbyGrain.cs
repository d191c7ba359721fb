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
    private long seq;

    public Task<LobbySubscription> Subscribe(string gatewayId, IRoomGatewayObserver gateway)
    {
        subscribers[gatewayId] = gateway;
        var frame = RoomWire.Encode(new RoomListChanged { Rooms = byRoom.Values.ToArray() });
        return Task.FromResult(new LobbySubscription { Seq = seq, Frame = frame });
    }

    public Task Unsubscribe(string gatewayId)
    {
        subscribers.Remove(gatewayId);
        return Task.CompletedTask;
    }

    public Task Publish(string roomName, byte[] listing)
    {
        var info = MessagePackSerializer.Deserialize<ListingInfo>(listing, RoomWire.Options);
        if (info.Removed)
        {
            if (!byRoom.Remove(roomName)) return Task.CompletedTask;
            roomById.Remove(info.Id);
        }
        else
        {
            byRoom[roomName] = info;
            roomById[info.Id] = roomName;
        }
        var n = ++seq;
        var frame = new Immutable<byte[]>(RoomWire.Encode(new RoomListChanged { Rooms = [info] }));
        foreach (var (id, gateway) in subscribers)
        {
            try { _ = gateway.ListingsChanged(n, frame); }
            catch (Exception e) { log.LogWarning(e, "lobby: push to gateway {Gateway} failed", id); }
        }
        return Task.CompletedTask;
    }

    public Task<string?> Resolve(string listingId) => Task.FromResult(roomById.GetValueOrDefault(listingId));
}
