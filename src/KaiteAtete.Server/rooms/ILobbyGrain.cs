using Orleans.Concurrency;

namespace KaiteAtete.Server.Rooms;

/// <summary>The default lobby: the list of visible rooms, pushed to every gateway as it changes.</summary>
[Alias("KaiteAtete.Rooms.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithIntegerKey
{
    [Alias("Subscribe")]
    Task<LobbySubscription> Subscribe(string gatewayId, IRoomGatewayObserver gateway);

    [Alias("Unsubscribe")]
    Task Unsubscribe(string gatewayId);

    /// <summary>
    /// Adds or replaces a room's listing (an encoded <see cref="Protocol.Rooms.ListingInfo"/>), or removes it.
    /// <paramref name="host"/> is the room's silo: its listings go when it dies. One-way, so no room ever waits
    /// on the lobby (whose silo may be dying); <paramref name="version"/> counts the room's publishes, as they
    /// may arrive out of order.
    /// </summary>
    [OneWay, Alias("Publish")]
    Task Publish(string roomName, byte[] listing, SiloAddress host, long version);

    /// <summary>The name of the room behind a listing id, or null.</summary>
    [Alias("Resolve")]
    Task<string?> Resolve(string listingId);
}
