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

    [Fact]
    public async Task A_reader_that_stalls_while_pings_go_out_catches_up_with_every_frame_whole_and_in_order()
    {
        await using var writer = await WireClient.ConnectAsync(server.A, "かく");
        var (pw, _) = await Rooms.Meet(writer);
        var (slow, _) = await SlowClient.JoinAsync(server.A, "まつ", pw);
        await using var _slow = slow;
        await writer.NextAsync<PlayerJoined>();
        // its small window fills, so the server's writes wait on the socket while its pings (every 0.3 s) come due
        const int count = 40;
        var payload = new string('え', 2000);
        var sent = Task.Run(async () =>
        {
            for (var i = 0; i < count; i++)
                await writer.SendAsync(new SendRpc { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i), RpcArg.Of(payload)] });
        });
        await Task.Delay(800);
        await sent;
        // a ping written into the middle of a frame, or a frame cut short, would break the reading here
        for (var i = 0; i < count; i++)
        {
            ServerMessage? m;
            do m = await slow.ReadAsync(); while (m is not null and not RpcEvent);
            var e = Assert.IsType<RpcEvent>(m);
            Assert.Equal(i, e.Args[0].Int);
            Assert.Equal(payload, e.Args[1].Str);
        }
    }

}
