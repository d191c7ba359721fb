using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>The socket's own frames and the room's share one connection: neither may cut into the other.</summary>
public sealed class StalledReaderTests(PingingRoomServer server) : IClassFixture<PingingRoomServer>
{
    [Fact]
    public async Task A_reader_that_stalls_while_pings_go_out_catches_up_with_every_frame_whole_and_in_order()
    {
        await using var writer = await WireClient.ConnectAsync(server.A, "かく");
        var (pw, _) = await Rooms.Meet(writer);
        var (slow, _) = await SlowClient.JoinAsync(server.A, "まつ", pw);
        await using var _slow = slow;
        await writer.NextAsync<PlayerJoined>();
        // 6 MB for a reader with a 4 KB window: more than the kernel holds, so the server's writes wait on the
        // socket for the whole time it sends, and its pings (every 0.2 s) come due among them
        const int count = 200;
        var payload = new string('え', 10000);
        for (var i = 0; i < count; i++)
        {
            await writer.SendAsync(new SendRpc { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i), RpcArg.Of(payload)] });
            await Task.Delay(6); // inside the message rate
        }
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
