using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class RoomServiceSmokeTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public async Task Two_players_meet_in_a_password_room()
    {
        await using var a = await WireClient.ConnectAsync(server.Url, "あ");
        await using var b = await WireClient.ConnectAsync(server.Url, "い");
        await a.SendAsync(new CreateRoom { Name = "smoke1", Properties = { [RoomSchema.Aikotoba] = new("smoke1") }, LobbyKeys = [RoomSchema.Aikotoba] });
        var joinedA = await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRoom { Name = "smoke1" });
        var joinedB = await b.NextAsync<RoomJoined>();
        var entered = await a.NextAsync<PlayerJoined>();
        Assert.Equal(b.UserId, entered.Player.UserId);
        Assert.Equal([a.UserId, b.UserId], joinedB.Room.Players.Select(p => p.UserId));
        Assert.Equal(joinedA.Seq + 1, joinedB.Seq);
    }
}
