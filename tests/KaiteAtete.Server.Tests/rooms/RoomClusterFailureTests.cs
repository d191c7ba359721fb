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

    [SkippableFact]
    public async Task An_entry_the_cluster_rejects_is_answered_with_a_refusal_and_the_connection_goes_on()
    {
        server.Require();
        await using var rejecting = await server.StartAnother(s => s.AddSingleton<IOutgoingGrainCallFilter, RejectedEntries>());
        await using var host = await WireClient.ConnectAsync(server.A, "あかね");
        var (pw, _) = await Rooms.Meet(host);
        await using var guest = await WireClient.ConnectAsync(RoomServerFixture.Ws(rejecting), "みどり");

        // joining while the room's player is there, then creating it once its last player has left
        await guest.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomOperation.JoinRoom, (await guest.NextAsync<OperationFailed>()).Operation);
        await host.SendAsync(new LeaveRoom());
        await host.NextAsync<RoomLeft>();
        await guest.SendAsync(Rooms.Create(pw));
        Assert.Equal(RoomOperation.CreateRoom, (await guest.NextAsync<OperationFailed>()).Operation);

        // still answering, and not inside any room
        await guest.SendAsync(new JoinLobby());
        await guest.NextAsync<LobbyJoined>();
        Assert.DoesNotContain(guest.Seen, m => m is RoomJoined);
    }
}
