namespace KaiteAtete.Server.Rooms;

/// <summary>Starts after the silo: subscribes the gateway to the lobby, so the server reports ready only then.</summary>
public sealed class RoomGatewayLifetime(RoomGateway gateway) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => gateway.StartAsync();

    public Task StopAsync(CancellationToken cancellationToken) => gateway.StopAsync();
}
