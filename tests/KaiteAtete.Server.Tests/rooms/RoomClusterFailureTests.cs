using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class RoomClusterFailureTests(RoomClusterFixture server) : IClassFixture<RoomClusterFixture>
{
    [SkippableFact]
    public async Task A_player_whose_silo_is_gone_is_let_go_by_the_room()
    {
        server.Require();
        await using var host = await WireClient.ConnectAsync(server.A, "あかね");
        var (pw, _) = await Rooms.Meet(host);

        // a third silo joins, takes a player into the room, and goes away without that player leaving
        var third = await server.StartAnother();
        var gateway = third.Services.GetRequiredService<RoomGateway>();
        var grains = server.HostA.Services.GetRequiredService<IGrainFactory>();
        var reply = await grains.GetGrain<IRoomGrain>(pw).Join(new JoinRequest
        {
            UserId = "ghost1",
            Nickname = "ゆうれい",
            GatewayId = gateway.Id,
            ConnectionId = 1,
            Gateway = gateway.Reference,
            Silo = gateway.Silo,
        });
        Assert.Equal(0, reply.Error);
        Assert.Equal("ghost1", (await host.NextAsync<PlayerJoined>()).Player.UserId);
        await third.DisposeAsync();

        Assert.Equal("ghost1", (await host.NextAsync<PlayerLeft>(60000)).UserId);
    }
}
