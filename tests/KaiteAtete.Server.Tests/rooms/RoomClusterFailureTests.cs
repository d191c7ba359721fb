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
    public async Task A_create_under_a_chosen_name_does_not_wait_on_a_stalled_name_and_leaves_it_once_made()
    {
        server.Require();
        var stall = new FirstCreateStalls();
        await using var silo = await server.StartAnother(s => s.AddSingleton<IOutgoingGrainCallFilter>(stall));
        await using var maker = await WireClient.ConnectAsync(RoomServerFixture.Ws(silo), "つくる");
        await maker.SendAsync(new CreateRoom { Name = "", MaxPlayers = 4, PlayerProperties = Rooms.Player() });
        // well before the stalled one would answer
        var joined = await maker.NextAsync<RoomJoined>(20000);
        Assert.NotNull(stall.Stalled);
        Assert.NotEqual(stall.Stalled, joined.Room.Name);
        Assert.StartsWith("~", joined.Room.Name);

        // the stalled room is made in the end and let go at once: the player is in one room only, and it plays
        await stall.Made.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await using var other = await WireClient.ConnectAsync(server.A, "みる");
        await other.SendAsync(new JoinRoom { Name = joined.Room.ListingId, PlayerProperties = Rooms.Player() });
        await other.NextAsync<RoomJoined>();
        Assert.Equal(other.UserId, (await maker.NextAsync<PlayerJoined>()).Player.UserId);
        // the stalled room does not keep the player: a change of its table there finds it in no such room
        var grains = server.HostA.Services.GetRequiredService<IGrainFactory>();
        var change = RoomWire.Encode(new SetPlayerProperties { Properties = { [RoomSchema.ReadyTurn] = new PropValue(1) } });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((await grains.GetGrain<IRoomGrain>(stall.Stalled!).SetPlayerProperties(maker.UserId, change)).Done)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stalled room kept the player");
            await Task.Delay(200);
        }
        Assert.DoesNotContain(maker.Seen, m => m is RoomJoined j && j.Room.Name == stall.Stalled);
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

    [SkippableTheory]
    [InlineData("properties")]
    [InlineData("leave")]
    public async Task A_room_that_does_not_answer_is_left_and_the_player_starts_again_at_once(string call)
    {
        server.Require();
        await using var hung = await server.StartAnother(s => s.AddSingleton<IOutgoingGrainCallFilter, UnansweredRoomCalls>());
        await using var player = await WireClient.ConnectAsync(RoomServerFixture.Ws(hung), "まつ");
        await player.SendAsync(Rooms.Create(Rooms.NewPassword()));
        await player.NextAsync<RoomJoined>();

        if (call == "leave")
        {
            await player.SendAsync(new LeaveRoom());
            await player.NextAsync<RoomLeft>();
        }
        else
        {
            await player.SendAsync(new SetPlayerProperties { Properties = Rooms.Player(color: 2) });
            Assert.Equal(RoomOperation.SetPlayerProperties, (await player.NextAsync<OperationFailed>()).Operation);
            await player.NextAsync<RoomLost>();
        }
        // in no room: a new one at once
        await player.SendAsync(Rooms.Create(Rooms.NewPassword()));
        await player.NextAsync<RoomJoined>();
    }
}
