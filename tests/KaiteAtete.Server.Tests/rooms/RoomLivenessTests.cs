using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Clients that go quiet without closing, against a server that pings often.</summary>
public sealed class RoomLivenessTests(LivelyRoomServer server) : IClassFixture<LivelyRoomServer>
{
    [Fact]
    public async Task A_frozen_client_that_answers_no_pings_leaves_its_room_and_the_others_see_it()
    {
        await using var a = await WireClient.ConnectAsync(server.A, "あかね");
        var (pw, _) = await Rooms.Meet(a);
        // joins, then neither reads nor writes again, as a stopped process would
        await using var frozen = await RawWebSocket.OpenAsync(server.A);
        await frozen.SendAsync(new Hello { Nickname = "こおり" });
        await frozen.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var joined = await a.NextAsync<PlayerJoined>();
        var left = await a.NextAsync<PlayerLeft>(15000);
        Assert.Equal(joined.Player.UserId, left.UserId);
    }

}
